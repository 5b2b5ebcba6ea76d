using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Docking tied to a ship's lander: a child is let out only while the ship stands landed, and a child coming aboard
/// makes it take off when <see cref="launchShipOnChildEnter"/>. Without a lander it docks like the base.
/// </summary>
public class ShipEnterExitManager : VehicleEnterExitManager
{
    /// <summary>The ship's lander; looked up on the vehicle's object when not set.</summary>
    public IShipLander? shipLander;

    public bool launchShipOnChildEnter = true;

    private bool lookedUp;

    public IShipLander? ShipLander
    {
        get
        {
            if (shipLander is Component c && !c.IsAlive()) shipLander = null;
            if (shipLander == null && !lookedUp)
            {
                lookedUp = true;
                shipLander = VehicleObject.GetComponent<IShipLander>();
            }
            return shipLander;
        }
    }

    public override bool CanExitToChild()
    {
        if (!base.CanExitToChild()) return false;
        var lander = ShipLander;
        return lander == null || lander.IsLanded;
    }

    public override void OnChildEntered(VehicleEnterExitManager newChild)
    {
        base.OnChildEntered(newChild);
        if (launchShipOnChildEnter) ShipLander?.Launch();
    }
}
