using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Listeners of a health change: (healing, hit point, modifier type, root transform of the source vehicle or none).</summary>
public sealed class OnDamageReceiverHealedEventHandler : GameEventCore<Action<float, Vector3, HealthModifierType?, Transform?>>
{
    public void Invoke(float healing, Vector3 hitPoint, HealthModifierType? healthModifierType, Transform? damageSourceRootTransform)
    {
        foreach (var listener in Snapshot)
        {
            try { listener(healing, hitPoint, healthModifierType, damageSourceRootTransform); }
            catch (Exception e) { Report(e, listener); }
        }
    }
}
