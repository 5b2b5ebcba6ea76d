using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Shows hits on a shield surface: a small fixed set of effect slots (position in the shield's local space, colour,
/// start time) filled per hit, merged when close, faded every frame and uploaded to the shield material as
/// "_EffectPosition{i}" (w = age), "_EffectColor0".."_EffectColor9" and "_RimOpacity".
/// </summary>
public class EnergyShieldController : Component
{
    /// <summary>One effect slot; free when its colour as a four-vector is about zero.</summary>
    public sealed class EffectInstance
    {
        public Vector3 position;
        public Color color;
        public float startTime;

        public bool IsFree => Magnitude(color) < FreeThreshold;
    }

    /// <summary>Colour magnitude below which a slot counts as free.</summary>
    public const float FreeThreshold = 0.0001f;

    public MeshRenderer? energyShieldMeshRenderer;
    public float effectFadeTime = 1f;
    public AnimationCurve effectFadeCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public float mergeEffectDistance;
    public float overrideEffectThreshold;
    public int numEffectSlots = Material.EffectColorCount;
    public bool hitAnimatedRimGlow = true;
    public float hitAnimatedRimGlowAmount = 0.5f;
    public bool detectCollisions = true;
    public bool collisionVelocityBasedEffectStrength = true;
    public float collisionRelativeVelocityToEffectStrength = 0.1f;
    public Color collisionEffectColor = Color.White;
    public EffectInstance[] effectInstances = Array.Empty<EffectInstance>();

    // Parameter names built once; the writes happen every frame.
    private string[] positionNames = Array.Empty<string>();

    public MeshRenderer? EnergyShieldMeshRenderer
    {
        get => energyShieldMeshRenderer;
        set => energyShieldMeshRenderer = value;
    }

    public override void Reset()
    {
        energyShieldMeshRenderer = GetComponent<MeshRenderer>();
    }

    protected override void Awake()
    {
        if (numEffectSlots < Material.EffectColorCount)
        {
            Log.Warning("EnergyShieldController on " + SceneObject.Name + ": numEffectSlots " + numEffectSlots
                + " is below the " + Material.EffectColorCount + " effect colours of the shield material; using "
                + Material.EffectColorCount + ".");
            numEffectSlots = Material.EffectColorCount;
        }
        effectInstances = new EffectInstance[numEffectSlots];
        positionNames = new string[numEffectSlots];
        for (int i = 0; i < numEffectSlots; i++)
        {
            effectInstances[i] = new EffectInstance { position = Vector3.Zero, color = Color.Clear, startTime = 0f };
            positionNames[i] = "_EffectPosition" + i;
        }
        if (detectCollisions && GetComponent<Rigidbody>() == null)
        {
            Log.Warning("EnergyShieldController on " + SceneObject.Name + " must be on the same object as a Rigidbody "
                + "to detect collisions; add a Rigidbody or disable collision detection.");
        }
        UpdateEffects();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!detectCollisions || collision == null) return;
        float strength = collisionVelocityBasedEffectStrength
            ? collisionRelativeVelocityToEffectStrength * collision.RelativeVelocity.Length()
            : 1f;
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Length; i++) ShowEffect(contacts[i].Point, collisionEffectColor * strength);
    }

    /// <summary>Shows a hit at a world point; the colour's magnitude is its strength.</summary>
    public virtual void ShowEffect(Vector3 effectPosition, Color effectColor)
    {
        if (energyShieldMeshRenderer == null) return;
        Vector3 local = Transform.InverseTransformPoint(effectPosition);
        var slot = ChooseSlot(local);
        if (slot == null) return;

        float m1 = Magnitude(slot.color);
        float m2 = Magnitude(effectColor);
        float total = m1 + m2;
        if (total > FreeThreshold)
        {
            float w1 = m1 / total;
            float w2 = m2 / total;
            slot.position = slot.position * w1 + local * w2;
            slot.color = slot.color * w1 + effectColor * w2;
        }
        slot.startTime = Time.Time;
    }

    /// <summary>Fades the slots and uploads them, with the rim opacity, to the shield material.</summary>
    public virtual void UpdateEffects()
    {
        if (energyShieldMeshRenderer == null) return;
        var material = energyShieldMeshRenderer.Material;
        var slots = effectInstances;

        if (hitAnimatedRimGlow)
        {
            // The strongest slot drives the rim, before this frame's fade.
            float strongest = 0f;
            for (int i = 0; i < slots.Length; i++)
                strongest = MathF.Max(strongest, Mathx.Clamp01(Magnitude(slots[i].color) * 0.1f));
            material.SetFloat(Material.RimOpacityName, Mathx.Clamp01(strongest * hitAnimatedRimGlowAmount));
        }

        float now = Time.Time;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            float age = now - slot.startTime;
            // A fade time of zero or less is already complete.
            float t = Mathx.Progress(age, effectFadeTime);
            float k = effectFadeCurve != null ? effectFadeCurve.Evaluate(t) : 1f - t;
            if (!float.IsFinite(k)) k = 0f;
            slot.color *= k;
            material.SetVector(positionNames[i], new Vector4(slot.position, age));
        }

        int colours = Math.Min(slots.Length, Material.EffectColorCount);
        for (int i = 0; i < colours; i++) material.SetColor(Material.EffectColorName(i), slots[i].color);
    }

    protected override void Update() => UpdateEffects();

    /// <summary>The colour as a four-vector length.</summary>
    public static float Magnitude(Color c) => MathF.Sqrt(c.R * c.R + c.G * c.G + c.B * c.B + c.A * c.A);

    private EffectInstance? ChooseSlot(Vector3 local)
    {
        var slots = effectInstances;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].IsFree) return slots[i];
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (Vector3.Distance(local, slot.position) < mergeEffectDistance || Magnitude(slot.color) < overrideEffectThreshold)
                return slot;
        }
        return null;
    }
}
