using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Docking tied to a ship's lander: a child is let out only while the ship stands landed, and a child coming aboard
/// makes it take off when <see cref="launchShipOnChildEnter"/>. Without a lander it docks like the base.
/// </summary>
public class ShipEnterExitManager : VehicleEnterExitManager
{
    /// <summary>The ship's lander; when not set, a lander on the vehicle's object is looked up once.</summary>
    public ShipLander? shipLander;

    public bool launchShipOnChildEnter = true;

    private IShipLander? foundLander;
    private bool lookedUp;

    /// <summary>The lander in use: <see cref="shipLander"/>, else the one found on the vehicle's object.</summary>
    public IShipLander? ShipLander
    {
        get
        {
            if (shipLander.IsAlive()) return shipLander;
            if (foundLander is Component c && !c.IsAlive()) foundLander = null;
            if (foundLander == null && !lookedUp)
            {
                lookedUp = true;
                foundLander = VehicleObject.GetComponent<IShipLander>();
            }
            return foundLander;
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
