/*
 * Turns damage events into one coloured overlay that follows a curve over time. Connect subscribes
 * a listener to a damageable, for the children at start and for a module's when it is mounted.
 * Each event reaches ShowEffect, which sets the shared m_Color and has Animate record a start
 * time. LateUpdate then reduces the recorded times to a single amount in nextValue, writes the
 * image colour from it and resets it for the next frame.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A full-screen flash when the ship is hit: the overlay takes the colour of the latest hit at the strongest
/// intensity of all running flashes. Flashes are kept as start times in a fixed list rather than one routine each.
/// </summary>
[ExecutionOrder(100)]
public class HitEffectImageController : ModuleManager
{
    /// <summary>Most flashes tracked at once; a new hit beyond that replaces the oldest.</summary>
    public const int MaxFlashes = 32;

    public Color defaultColor = Color.White;
    public Color m_Color = new(0f, 0f, 0f, 0f);
    public float maxEffectDamageValue = 1000f;
    public AnimationCurve damageEffectCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
    public AnimationCurve colorAmountAnimationCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
    public float animationTime = 0.5f;
    public Image? hitEffectImage;
    public float nextValue;

    /// <summary>
    /// Only the first flashCount entries are valid, oldest first: Animate appends and
    /// AnimateFlashes compacts without reordering.
    /// </summary>
    private readonly float[] flashStarts = new float[MaxFlashes];
    private int flashCount;
    /// <summary>
    /// Holds the exact delegate added to each damageable, because removing a listener needs that
    /// same instance.
    /// </summary>
    private readonly Dictionary<Damageable, Action<float, Vector3, HealthModifierType?, Transform?>> listeners = new();

    /// <summary>Flashes currently running.</summary>
    public int RunningFlashes => flashCount;

    protected override void Start()
    {
        base.Start();
        SetColorAmount(0f);
        foreach (var d in GetComponentsInChildren<Damageable>(true)) Connect(d);
    }

    public override void OnModuleMounted(Module module)
    {
        foreach (var d in module.GetComponentsInChildren<Damageable>(true)) Connect(d);
    }

    public override void OnModuleUnmounted(Module module)
    {
        foreach (var d in module.GetComponentsInChildren<Damageable>(true)) Disconnect(d);
    }

    public virtual void Connect(Damageable damageable)
    {
        // Dropping an earlier listener first keeps a damageable that is connected twice, as a
        // child and through a mounted module, from flashing twice per hit.
        Disconnect(damageable);
        Action<float, Vector3, HealthModifierType?, Transform?> listener =
            (damage, point, modifier, source) => ShowEffect(damageable.HealthType, damage, point, modifier, source);
        listeners[damageable] = listener;
        damageable.onDamaged.AddListener(listener);
    }

    public virtual void Disconnect(Damageable damageable)
    {
        if (listeners.Remove(damageable, out var listener)) damageable.onDamaged.RemoveListener(listener);
    }

    public virtual void ShowEffect(HealthType? healthType, float damage, Vector3 hitPoint, HealthModifierType? healthModifierType,
        Transform? damageSourceRootTransform)
    {
        // With the default maximum of 1000, a hit of 250 gives 0.25 as the curve input. A maximum
        // of zero or less gives every hit the input 1.
        float relative = maxEffectDamageValue > 0f ? damage / maxEffectDamageValue : 1f;
        float a = damageEffectCurve.Evaluate(relative);
        if (float.IsNaN(a)) a = 0f;
        // The hit's strength goes into the colour here; SetColorAmount multiplies the fade on top
        // without changing m_Color.
        m_Color = (healthType?.Color ?? Color.White) * a;
        Animate();
    }

    public virtual void SetColorAmount(float amount)
    {
        if (hitEffectImage != null) hitEffectImage.Color = m_Color * amount;
    }

    public virtual void Animate()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (flashCount == MaxFlashes)
        {
            // Index 0 is the oldest flash, so shifting down by one drops it and frees the last
            // slot; appending to a full array would run out of range.
            Array.Copy(flashStarts, 1, flashStarts, 0, MaxFlashes - 1);
            flashCount--;
        }
        flashStarts[flashCount++] = Time.Time;
    }

    /// <summary>Takes the strongest intensity of the running flashes; a finished flash gives its end value once.</summary>
    protected virtual void AnimateFlashes()
    {
        float now = Time.Time;
        int kept = 0;
        for (int i = 0; i < flashCount; i++)
        {
            // With an animation time of 0.5, a flash begun 0.2 seconds ago gives t = 0.4. A time
            // of zero or less gives infinity, so the flash ends on its first pass.
            float t = animationTime > 0f ? (now - flashStarts[i]) / animationTime : float.PositiveInfinity;
            if (t > 1f)
            {
                nextValue = MathF.Max(nextValue, colorAmountAnimationCurve.Evaluate(1f));
                continue;
            }
            nextValue = MathF.Max(nextValue, colorAmountAnimationCurve.Evaluate(t));
            // Compacts in place: kept never passes i, so no unread entry is overwritten.
            flashStarts[kept++] = flashStarts[i];
        }
        flashCount = kept;
    }

    protected override void LateUpdate() => AfterFrameUpdates();

    protected virtual void AfterFrameUpdates()
    {
        AnimateFlashes();
        // MathF.Max passes NaN on, so one bad curve value would otherwise reach the image colour.
        if (float.IsNaN(nextValue)) nextValue = 0f;
        SetColorAmount(nextValue);
        // Without this reset the maximum could only grow and the overlay would not fade.
        nextValue = 0f;
    }

    protected override void OnDisable()
    {
        flashCount = 0;
    }
}
