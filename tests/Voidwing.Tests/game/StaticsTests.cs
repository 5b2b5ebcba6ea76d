/*
 * Checks the initial values of the static fields that carry choices between scenes, that they
 * survive a scene load without being written to the preferences, and that a reset restores them.
 * The constructor and Dispose reset them around each test, since they outlive any host.
 */
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Game;

[Collection("statics")]
public class StaticsTests : IDisposable
{
    public StaticsTests()
    {
        // A test that ran earlier may have left values behind, so the state is cleared on the way
        // in as well as on the way out.
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    public void Dispose()
    {
        ShopStaticController.ResetStatics();
        MenuController.chooseLevel = 0;
    }

    [Fact]
    public void The_statics_start_at_their_initial_values()
    {
        Assert.Equal((15f, 50, 750, 3, 15, 0, 0),
            (ShopStaticController.coolDown, ShopStaticController.damage, ShopStaticController.aimLockRange,
             ShopStaticController.burstSize, ShopStaticController.Range, ShopStaticController.Money, ShopStaticController.lastActiveLevel));
        Assert.Null(ShopStaticController.selectedVehicles);
        Assert.Equal(0, MenuController.chooseLevel);
    }

    [Fact]
    public void The_statics_carry_values_across_scene_loads_and_are_not_stored()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Menu", s => s.Add(new SceneObject("Shop")).AddComponent<ShopStaticController>()));
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Level", _ => { }));
        host.LoadScene(0);
        var ship = new Template("Falcon", () => new SceneObject("Falcon"));
        ShopStaticController.selectedVehicles = ship;
        ShopStaticController.burstSize = 5;
        ShopStaticController.lastActiveLevel = 4;
        MenuController.chooseLevel = 7;

        // The second scene is empty, so nothing in it could set the fields again; whatever is read
        // afterwards was carried over.
        host.LoadScene(1);
        host.StepFrame();

        Assert.Same(ship, ShopStaticController.selectedVehicles);
        Assert.Equal((5, 4, 7), (ShopStaticController.burstSize, ShopStaticController.lastActiveLevel, MenuController.chooseLevel));
        // An empty key list shows that none of the four assignments reached the preference store.
        Assert.Empty(host.Preferences.Keys);

        ShopStaticController.ResetStatics();
        Assert.Equal((3, 0), (ShopStaticController.burstSize, ShopStaticController.lastActiveLevel));
        Assert.Null(ShopStaticController.selectedVehicles);
    }
}
