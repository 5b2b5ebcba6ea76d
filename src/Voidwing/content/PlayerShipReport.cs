using System.Globalization;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>A one-line account of the player's ship, for unattended runs.</summary>
public static class PlayerShipReport
{
    /// <summary>Position, speed, heading and throttle of the ship named "PlayerVehicle", or null when there is none.</summary>
    public static string? Describe(Engine engine)
    {
        var ship = engine.Scenes.Find(MobileSpacefighterControls.PlayerVehicleName);
        if (ship == null) return null;
        var t = ship.Transform;
        var body = ship.GetComponent<Rigidbody>();
        var engines = ship.GetComponent<VehicleEngines3D>();
        var p = t.Position;
        var f = t.Forward;
        float speed = body != null ? body.Velocity.Length() : 0f;
        float throttle = engines != null ? engines.MovementInputs.Z : 0f;
        float boost = engines != null ? engines.BoostInputs.Z : 0f;
        return string.Create(CultureInfo.InvariantCulture,
            $"{ship.Name} position=({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}) forward=({f.X:0.00}, {f.Y:0.00}, {f.Z:0.00}) speed={speed:0.0} throttle={throttle:0.00} boost={boost:0.00}");
    }
}
