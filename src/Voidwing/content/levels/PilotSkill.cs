namespace Voidwing.Content;

/// <summary>
/// How well a computer pilot flies and fights. Every tuning value of the pilot's behaviours comes from here, so
/// difficulty is set in one place.
/// </summary>
/// <param name="AimTolerance">Widest angle (degrees) between the nose and the lead point at which the guns open fire; wider fires more wildly.</param>
/// <param name="SteeringGain">Multiplier of the steering controller's response; higher turns onto a target sooner.</param>
/// <param name="BurstSeconds">Longest gun burst.</param>
/// <param name="PauseSeconds">Longest pause between bursts (the reaction time before firing again).</param>
/// <param name="AttackSeconds">Longest attack run before breaking off to evade.</param>
/// <param name="EvadeSeconds">Longest evasion before turning back to attack.</param>
/// <param name="MissileInterval">Seconds between missile launches on a locked target; 0 or less never fires missiles.</param>
/// <param name="TurnLimit">Largest pitch and roll angle (degrees) the pilot asks of the ship.</param>
/// <param name="Throttle">Cruise throttle while patrolling, 0 to 1.</param>
/// <param name="ClosingGain">Throttle of an attack run per unit of distance to the lead point (1 and more is full throttle); lower closes in gently and keeps the target in the gun cone longer.</param>
/// <param name="FiringDistance">The guns open fire inside this distance to the lead point; nearer, a bolt's flight is short enough for the lead to hold.</param>
public sealed record PilotSkill(
    float AimTolerance,
    float SteeringGain,
    float BurstSeconds,
    float PauseSeconds,
    float AttackSeconds,
    float EvadeSeconds,
    float MissileInterval,
    float TurnLimit,
    float Throttle,
    float FiringDistance = 300f,
    float ClosingGain = PilotSkill.BaseClosingGain)
{
    /// <summary>Steering proportional coefficient at a gain of 1.</summary>
    public const float BaseSteeringCoefficient = 0.01f;

    /// <summary>The attack run's closing gain unless a skill sets its own: full throttle from 100 units out.</summary>
    public const float BaseClosingGain = 0.01f;

    /// <summary>The skill of the player's own ship when it flies itself.</summary>
    public static readonly PilotSkill Autopilot = new(6f, 10f, 2.5f, 0.2f, 16f, 1.5f, 6f, 75f, 0.8f, 250f, 0.002f);

    /// <summary>The base skill of an enemy kind, at the gentlest difficulty.</summary>
    public static PilotSkill For(EnemyKind kind) => kind switch
    {
        EnemyKind.Fighter => new(20f, 1.1f, 2.2f, 0.8f, 12f, 3.5f, 20f, 60f, 0.6f, 400f),
        EnemyKind.Gunship => new(22f, 0.8f, 3f, 0.7f, 16f, 3f, 0f, 45f, 0.45f, 400f),
        _ => new(24f, 1.2f, 2f, 0.9f, 10f, 4f, 0f, 70f, 0.7f, 400f),
    };

    /// <summary>
    /// This skill sharpened by <paramref name="difficulty"/> (0 leaves it, 1 is an ace): tighter aim, quicker
    /// reactions and turns, shorter evasions and more frequent missiles.
    /// </summary>
    public PilotSkill Sharpened(float difficulty)
    {
        float d = Math.Clamp(difficulty, 0f, 1f);
        return this with
        {
            AimTolerance = AimTolerance * (1f - 0.6f * d),
            SteeringGain = SteeringGain * (1f + 0.5f * d),
            BurstSeconds = BurstSeconds * (1f + 0.5f * d),
            PauseSeconds = PauseSeconds * (1f - 0.7f * d),
            EvadeSeconds = EvadeSeconds * (1f - 0.5f * d),
            MissileInterval = MissileInterval > 0f ? MissileInterval * (1f - 0.5f * d) : 0f,
            TurnLimit = MathF.Min(TurnLimit + 20f * d, 90f),
            Throttle = MathF.Min(Throttle + 0.25f * d, 1f),
        };
    }

    /// <summary>A single number that grows with how dangerous the pilot is, for comparing levels.</summary>
    public float Danger
        => 10f / MathF.Max(AimTolerance, 1f) + SteeringGain + BurstSeconds / MathF.Max(PauseSeconds, 0.1f) * 0.25f
           + (MissileInterval > 0f ? 5f / MissileInterval : 0f);
}
