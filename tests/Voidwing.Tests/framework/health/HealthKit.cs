using System.Globalization;
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.HealthModel;

/// <summary>Builders and event recorders for the damage and health tests.</summary>
internal static class HealthKit
{
    public static readonly HealthType Hull = new("Hull");
    public static readonly HealthType Shield = new("Shield");

    /// <summary>A detached object with a damageable of the given type and capacity.</summary>
    public static Damageable Part(string name, HealthType? type = null, float capacity = 100f)
    {
        var damageable = new SceneObject(name).AddComponent<Damageable>();
        damageable.healthType = type ?? Hull;
        damageable.healthCapacity = capacity;
        return damageable;
    }

    /// <summary>A damageable placed under a new parent object.</summary>
    public static Damageable PartUnder(SceneObject parent, string name, HealthType? type = null, float capacity = 100f)
    {
        var part = Part(name, type, capacity);
        parent.AddChild(part.SceneObject);
        return part;
    }

    /// <summary>A sphere receiver linked to the damageable, on its own object.</summary>
    public static DamageReceiver Receiver(SceneObject obj, Damageable? damageable, float radius = 0.5f)
    {
        obj.AddComponent<SphereCollider>().Radius = radius;
        var receiver = obj.AddComponent<DamageReceiver>();
        receiver.damageable = damageable;
        return receiver;
    }

    /// <summary>Records the damageable's events in order as "damaged(30)", "healed(50)", "destroyed", "restored".</summary>
    public static List<string> Record(this Damageable damageable, List<string>? calls = null, string prefix = "")
    {
        calls ??= new List<string>();
        var list = calls;
        damageable.onDamaged.AddListener((a, _, _, _) => list.Add(prefix + "damaged(" + F(a) + ")"));
        damageable.onHealed.AddListener((a, _, _, _) => list.Add(prefix + "healed(" + F(a) + ")"));
        damageable.onDestroyed.AddListener(() => list.Add(prefix + "destroyed"));
        damageable.onRestored.AddListener(() => list.Add(prefix + "restored"));
        return calls;
    }

    public static void Hit(this Damageable damageable, float damage) => damageable.Damage(damage, Vector3.Zero, null, null);

    public static string F(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
