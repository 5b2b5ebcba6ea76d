/*
 * Steps a beam's state machine once per LateUpdate. The trigger methods only set a flag or start a
 * pulse; LateUpdate reads the flag, changes state through SetBeamState, derives the level from the
 * time spent in the state and hands it to SetBeamLevel, which passes it to the materials and the
 * hit effect. It then scans unless the beam is off or fading out, and the OnHit and OnNoHit
 * overrides place the line and the hit effect. The state's start time and the level are kept
 * consistent, so a fade can reverse midway without a jump.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// A hit-scan unit that scans every frame while its beam is on and damages per second. The visible level fades in
/// while triggered, sustains, and fades out after release; in pulsed mode each fire-once plays one fixed-length pulse.
/// The level drives the alpha of the effect renderers and the hit effect.
/// </summary>
public class BeamWeaponUnit : HitScanWeaponUnit
{
    public const string LineRendererResource = "BeamLineRenderer";
    public const string HitEffectResource = "BeamHitEffect";

    // Durations at or below this count as already complete.
    private const float MinDuration = 1e-6f;

    /// <summary>
    /// Caps the level in SetBeamLevel; with 0.6, a fade-in stops brightening at 60% of its time and
    /// holds there until it completes.
    /// </summary>
    public float maxBeamLevel = 1f;
    public LineRenderer? lineRenderer;
    public BeamHitEffectController? hitEffect;
    public bool overrideEffectsColors;
    public Color effectsColorOverride = Color.White;
    public List<AnimatedRenderer> effectsRenderers = new();

    public BeamState beamState = BeamState.Off;
    public float beamStateStartTime;
    public float beamLevel;
    public bool triggered;

    public float beamFadeInTime = 0.15f;
    public float beamFadeOutTime = 0.33f;
    /// <summary>Stored for authoring; the fades are linear.</summary>
    public AnimationCurve beamFadeInCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve beamFadeOutCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    public bool isPulsed;
    public float pulseDuration = 0.75f;
    public AnimationCurve pulseCurve = AnimationCurve.Constant(0f, 1f, 1f);

    public AudioSource? beamActiveAudio;
    public float maxBeamActiveAudioVolume = 1f;
    public AudioSource? beamStartedAudio;
    public AudioSource? beamStoppedAudio;

    public GameEvent onBeamStarted = new();
    public GameEvent onBeamStopped = new();
    public GameEvent onBeamActive = new();
    public GameEvent<float> onBeamLevelSet = new();

    // Material instances of the effect renderers, taken once; the level last written to them.
    private Material?[] effectMaterials = Array.Empty<Material?>();
    /// <summary>
    /// NaN equals no number, so the next SetBeamLevel writes to the renderers whatever the level
    /// is.
    /// </summary>
    private float appliedLevel = float.NaN;
    // The collider hit by the previous scan; hit-point objects are placed only when the hit changes.
    private Collider? lastHitCollider;

    public float MaxBeamLevel
    {
        set => maxBeamLevel = value;
    }

    public BeamState BeamState => beamState;

    public override bool CanTrigger => !(isPulsed && beamState == BeamState.Pulsing);

    public override void Reset()
    {
        base.Reset();
        effectsRenderers ??= new List<AnimatedRenderer>();

        // The line is looked for in the hierarchy, then taken from a template, then added as a
        // bare two-point component. Only the template's line joins effectsRenderers here.
        lineRenderer = GetComponentInChildren<LineRenderer>(true);
        if (lineRenderer == null)
        {
            var copy = InstantiateResource(LineRendererResource, LineRendererResource);
            lineRenderer = copy?.GetComponentInChildren<LineRenderer>(true);
            if (lineRenderer != null) effectsRenderers.Add(new AnimatedRenderer(lineRenderer, Material.ColorName));
        }
        if (lineRenderer == null)
        {
            lineRenderer = SceneObject.AddComponent<LineRenderer>();
            lineRenderer.UseWorldSpace = false;
            lineRenderer.PositionCount = 2;
        }
        spawnPoint = lineRenderer.Transform;

        hitEffect = GetComponentInChildren<BeamHitEffectController>(true);
        if (hitEffect == null)
        {
            var copy = InstantiateResource(HitEffectResource, "HitEffect");
            hitEffect = copy?.GetComponentInChildren<BeamHitEffectController>(true);
            if (copy != null)
            {
                foreach (var renderer in copy.GetComponentsInChildren<Renderer>(true))
                {
                    effectsRenderers.Add(new AnimatedRenderer(renderer, Material.ColorName));
                }
            }
        }
    }

    private SceneObject? InstantiateResource(string resource, string name)
    {
        var template = Engine.Templates.Load(resource);
        if (template == null) return null;
        var copy = Engine.Instantiate(template, Transform);
        copy.Name = name;
        return copy;
    }

    protected override void Start()
    {
        base.Start();
        // Per-second damage from the very first scan.
        timeBasedDamageHealing = true;
        // Caching comes before the first level, so that alpha 0 reaches the cached materials and
        // the beam starts out invisible.
        CacheEffectMaterials();
        SetBeamLevel(0f);
        if (beamActiveAudio != null)
        {
            // The loop plays silently from the start; LateUpdate only moves its volume with the
            // level.
            beamActiveAudio.Volume = 0f;
            beamActiveAudio.Loop = true;
            beamActiveAudio.Play();
        }
    }

    public override void StartTriggering() => triggered = true;

    public override void StopTriggering() => triggered = false;

    public override void TriggerOnce()
    {
        // Ignored during a pulse, since entering Pulsing again would reset its start time and
        // replay the start sound.
        if (isPulsed && beamState != BeamState.Pulsing) SetBeamState(BeamState.Pulsing);
    }

    /// <summary>
    /// Clamps to 0..maxBeamLevel, with NaN in either value counting as 0: at a cap of 0.6, 1
    /// becomes 0.6 and -0.2 becomes 0. Materials and hit effect are touched only when the result
    /// changes, while the event goes out on each call.
    /// </summary>
    public virtual void SetBeamLevel(float level)
    {
        float max = float.IsNaN(maxBeamLevel) ? 0f : maxBeamLevel;
        beamLevel = float.IsNaN(level) ? 0f : MathF.Max(0f, MathF.Min(level, max));
        if (beamLevel != appliedLevel)
        {
            appliedLevel = beamLevel;
            ApplyLevelToRenderers();
            if (hitEffect != null) hitEffect.SetLevel(beamLevel);
        }
        onBeamLevelSet.Invoke(beamLevel);
    }

    private void ApplyLevelToRenderers()
    {
        // Materials are matched to entries by index, so a changed count forces a new cache. That
        // sets appliedLevel back to NaN, and the next SetBeamLevel writes once more.
        if (effectMaterials.Length != effectsRenderers.Count) CacheEffectMaterials();
        for (int i = 0; i < effectsRenderers.Count; i++)
        {
            var entry = effectsRenderers[i];
            var material = effectMaterials[i];
            if (entry == null || material == null || entry.colorKey == null) continue;
            var color = overrideEffectsColors ? effectsColorOverride : material.GetColor(entry.colorKey);
            material.SetColor(entry.colorKey, color.WithAlpha(beamLevel));
        }
    }

    /// <summary>Takes each effect renderer's own material instance once.</summary>
    protected void CacheEffectMaterials()
    {
        effectsRenderers ??= new List<AnimatedRenderer>();
        effectMaterials = new Material?[effectsRenderers.Count];
        for (int i = 0; i < effectMaterials.Length; i++)
        {
            var renderer = effectsRenderers[i]?.renderer;
            // A missing renderer or material leaves a null slot, which keeps the indexes in step
            // and is skipped when the level is applied.
            effectMaterials[i] = renderer != null && renderer.SharedMaterial != null ? renderer.Material : null;
        }
        appliedLevel = float.NaN;
    }

    public virtual void SetBeamState(BeamState state)
    {
        float now = Time.Time;
        switch (state)
        {
            case BeamState.Off:
                beamState = state;
                beamStateStartTime = now;
                // Forgets the last hit, so the next beam's first hit counts as new even on the
                // same collider.
                lastHitCollider = null;
                onBeamStopped.Invoke();
                break;
            case BeamState.FadingIn:
                beamStartedAudio?.Play();
                beamState = state;
                // Back-dates the start so that the fade continues from the current level: at level
                // 0.5 and 0.15 s, the start lies 0.075 s back and progress begins at 0.5.
                beamStateStartTime = now - beamLevel * beamFadeInTime;
                onBeamStarted.Invoke();
                break;
            case BeamState.FadingOut:
                beamStoppedAudio?.Play();
                beamState = state;
                // Mirrors the fade-in: at level 0.25 and 0.33 s, the start lies 0.2475 s back,
                // progress begins at 0.75 and the level at 1 - 0.75 = 0.25.
                beamStateStartTime = now - (1f - beamLevel) * beamFadeOutTime;
                break;
            case BeamState.Sustaining:
                beamState = state;
                beamStateStartTime = now;
                break;
            case BeamState.Pulsing:
                beamStartedAudio?.Play();
                beamState = state;
                beamStateStartTime = now;
                onBeamStarted.Invoke();
                break;
        }
    }

    public override void OnHit(RaycastHit hit)
    {
        base.OnHit(hit);
        // Set only after base.OnHit, so a ShouldSpawnHitPointObjects check made in there still
        // compares with the previous scan's collider.
        lastHitCollider = hit.Collider;
        UpdateBeamPositions(SpawnTransform.Position, hit.Point);
        if (hitEffect != null)
        {
            hitEffect.SetActivation(true);
            hitEffect.OnHit(hit);
        }
    }

    public override void OnNoHit()
    {
        base.OnNoHit();
        // A miss ends the contact, so hitting the same collider afterwards counts as a change.
        lastHitCollider = null;
        if (lineRenderer != null)
        {
            var line = lineRenderer.Transform;
            UpdateBeamPositions(line.Position, line.Position + line.Forward * range);
        }
        hitEffect?.SetActivation(false);
    }

    protected override bool ShouldSpawnHitPointObjects(RaycastHit hit) => hit.Collider != lastHitCollider;

    /// <summary>Sets the line's two points; they are converted into its local space unless it draws in world space.</summary>
    public virtual void UpdateBeamPositions(Vector3 start, Vector3 end)
    {
        if (lineRenderer == null) return;
        if (lineRenderer.PositionCount != 2) lineRenderer.PositionCount = 2;
        if (lineRenderer.UseWorldSpace)
        {
            lineRenderer.SetPosition(0, start);
            lineRenderer.SetPosition(1, end);
            return;
        }
        var line = lineRenderer.Transform;
        lineRenderer.SetPosition(0, line.InverseTransformPoint(start));
        lineRenderer.SetPosition(1, line.InverseTransformPoint(end));
    }

    /// <summary>Progress through the current state over the duration; a duration at or below zero is complete.</summary>
    private float StateProgress(float duration, out bool complete)
    {
        float elapsed = Time.Time - beamStateStartTime;
        // Very short durations complete at once, which also avoids dividing by zero. Otherwise 0.3
        // s into a 0.75 s pulse gives 0.4, and the state completes in the first frame past the
        // duration.
        if (duration <= MinDuration || elapsed > duration)
        {
            complete = true;
            return 1f;
        }
        complete = false;
        return Mathx.Clamp01(elapsed / duration);
    }

    protected override void LateUpdate()
    {
        bool complete;
        float t;
        switch (beamState)
        {
            case BeamState.Off:
                // In pulsed mode a held trigger does nothing here; TriggerOnce starts the beam
                // instead.
                if (triggered && !isPulsed) SetBeamState(BeamState.FadingIn);
                else SetBeamLevel(0f);
                break;
            case BeamState.FadingIn:
                if (!triggered)
                {
                    SetBeamState(BeamState.FadingOut);
                    break;
                }
                t = StateProgress(beamFadeInTime, out complete);
                if (complete)
                {
                    SetBeamLevel(1f);
                    SetBeamState(BeamState.Sustaining);
                }
                else SetBeamLevel(t);
                break;
            case BeamState.FadingOut:
                if (triggered)
                {
                    SetBeamState(BeamState.FadingIn);
                    break;
                }
                t = StateProgress(beamFadeOutTime, out complete);
                if (complete)
                {
                    // The level goes first, so onBeamStopped listeners find it at 0. The hit
                    // effect is left alone during the fade and switched off only now.
                    SetBeamLevel(0f);
                    SetBeamState(BeamState.Off);
                    hitEffect?.SetActivation(false);
                }
                else SetBeamLevel(1f - t);
                break;
            case BeamState.Sustaining:
                if (triggered) SetBeamLevel(1f);
                else SetBeamState(BeamState.FadingOut);
                break;
            case BeamState.Pulsing:
                t = StateProgress(pulseDuration, out complete);
                if (complete)
                {
                    // Here the state changes first, so onBeamStopped goes out while beamLevel
                    // still holds the pulse's last value.
                    SetBeamState(BeamState.Off);
                    SetBeamLevel(0f);
                    hitEffect?.SetActivation(false);
                }
                else SetBeamLevel(pulseCurve != null ? pulseCurve.Evaluate(t) : 1f);
                break;
        }

        // Tests the state the switch left behind: a beam switched on in this frame scans at once,
        // one that just ended does not. A beam fading out still raises onBeamActive but no longer
        // scans, so nothing here moves its line.
        if (beamState != BeamState.Off)
        {
            onBeamActive.Invoke();
            if (beamState != BeamState.FadingOut) HitScan();
        }
        // Set again each frame, so a change made elsewhere does not outlast the next LateUpdate.
        timeBasedDamageHealing = true;
        if (beamActiveAudio != null) beamActiveAudio.Volume = maxBeamActiveAudioVolume * beamLevel;
    }
}
