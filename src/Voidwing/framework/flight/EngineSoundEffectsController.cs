using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Sets the engine audio volumes from the engine inputs: the cruising sound follows a weighted sum of the thrust
/// inputs through a curve, the boost sound glides towards the boost input's magnitude. Silent while the engines
/// are missing or deactivated.
/// </summary>
public class EngineSoundEffectsController : Component
{
    public Engines? spaceVehicleEngines;

    public AudioSource? spaceEnginesCruisingAudio;

    public AudioSource? spaceEnginesBoostAudio;

    public float maxCruisingAudioVolume = 1f;

    /// <summary>Cruising volume (before the maximum) by weighted thrust input.</summary>
    public AnimationCurve throttleToEngineVolumeCurve = AnimationCurve.Linear(0f, 0.2f, 1f, 1f);

    public float lateralThrustContribution = 0.25f;

    public float verticalThrustContribution = 0.25f;

    public float forwardThrustContribution = 0.5f;

    /// <summary>Volume the boost sound is heading for this frame.</summary>
    public float boostTargetVolume;

    /// <summary>Rate per second at which the boost volume rises.</summary>
    public float boostPositiveVolumeChangeSpeed = 7f;

    /// <summary>Rate per second at which the boost volume falls.</summary>
    public float boostNegativeVolumeChangeSpeed = 3f;

    protected override void Awake()
    {
        SetVolume(spaceEnginesCruisingAudio, 0f);
        SetVolume(spaceEnginesBoostAudio, 0f);
        Update();
    }

    protected override void Update()
    {
        var engines = spaceVehicleEngines;
        if (engines == null || engines.IsDestroyed || !engines.enginesActivated)
        {
            SetVolume(spaceEnginesCruisingAudio, 0f);
            SetVolume(spaceEnginesBoostAudio, 0f);
            return;
        }

        var movement = engines.movementInputs;
        float thrust = lateralThrustContribution * MathF.Abs(movement.X)
                     + verticalThrustContribution * MathF.Abs(movement.Y)
                     + forwardThrustContribution * MathF.Abs(movement.Z);
        float curveValue = throttleToEngineVolumeCurve != null ? throttleToEngineVolumeCurve.Evaluate(thrust) : thrust;
        SetVolume(spaceEnginesCruisingAudio, curveValue * maxCruisingAudioVolume);

        boostTargetVolume = Mathx.Clamp01(engines.boostInputs.Length());
        var boostAudio = spaceEnginesBoostAudio;
        if (boostAudio != null && !boostAudio.IsDestroyed)
        {
            float current = boostAudio.Volume;
            float speed = current < boostTargetVolume ? boostPositiveVolumeChangeSpeed : boostNegativeVolumeChangeSpeed;
            boostAudio.Volume = Mathx.Lerp(current, boostTargetVolume, speed * Time.DeltaTime);
        }
    }

    private static void SetVolume(AudioSource? audio, float volume)
    {
        if (audio != null && !audio.IsDestroyed) audio.Volume = volume;
    }
}
