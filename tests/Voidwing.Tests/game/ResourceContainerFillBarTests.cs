/*
 * Exercises a ResourceContainerFillBar in a headless scene and checks which container it shows,
 * when its row is visible and how full its image is. Build makes the scene with a player GameAgent
 * and a bar, and Ship adds a vehicle with guns to it. The tests then enter a vehicle, step a frame
 * so the bar can react, and read its state back. The last test takes another route: the bar is
 * given a ModuleMount directly and follows the events of that mount, with no agent involved.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Game;

public class ResourceContainerFillBarTests
{
    /// <summary>
    /// Every field but Host is assigned inside the scene callback of Build, so a Rig is usable only
    /// once Build has returned. Disposing it disposes the host.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host = null!;
        public Scene Scene = null!;
        public ResourceContainerFillBar Bar = null!;
        public SceneObject Display = null!;
        public GameAgent Pilot = null!;

        public void Dispose() => Host.Dispose();
    }

    private static Rig Build()
    {
        var rig = new Rig();
        rig.Host = TestScenes.HostWith(scene =>
        {
            rig.Scene = scene;
            scene.CreateObject("GameAgentManager").AddComponent<GameAgentManager>();
            var pilot = new SceneObject("Pilot");
            rig.Pilot = pilot.AddComponent<GameAgent>();
            rig.Pilot.isPlayer = true;
            scene.Add(pilot);
            var barObj = new SceneObject("AmmoBar");
            rig.Bar = barObj.AddComponent<ResourceContainerFillBar>();
            rig.Display = barObj.CreateChild("Row");
            rig.Bar.displayObject = rig.Display;
            rig.Bar.fillBarImage = rig.Display.AddComponent<Image>();
            // Starting at 1 makes a write by the bar visible: an expected 0.25 or 0 cannot be a
            // leftover, and an unchanged 1 shows that nothing was written.
            rig.Bar.fillBarImage.FillAmount = 1f;
            scene.Add(barObj);
        });
        rig.Host.LoadScene(0);
        rig.Host.StepFrame();
        return rig;
    }

    /// <summary>A ship whose guns sit on module mounts, each gun drawing on a heat container of its own.</summary>
    private static (Vehicle ship, ResourceContainer[] heat, ModuleMount mount) Ship(Rig rig, string name, float capacity, float amount, int guns = 1)
    {
        // The mount returned is the one of the last gun, while the heat array keeps the order in
        // which the guns were created, so heat[0] belongs to the first gun.
        var root = new SceneObject(name);
        var vehicle = root.AddComponent<Vehicle>();
        root.AddComponent<Weapons>();
        var heat = new ResourceContainer[guns];
        ModuleMount mount = null!;
        for (int i = 0; i < guns; i++)
        {
            mount = root.CreateChild("GunMount" + i).AddComponent<ModuleMount>();
            var gunObject = mount.SceneObject.CreateChild("Gun" + i);
            gunObject.AddComponent<Module>();
            var gun = gunObject.AddComponent<GunWeapon>();
            gun.triggerable = gunObject.AddComponent<Triggerable>();
            heat[i] = gunObject.AddComponent<ResourceContainer>();
            heat[i].capacity = capacity;
            heat[i].startAmount = amount;
            // Without any change over time the amount stays at its start value however many frames
            // a test steps, so the expected ratios hold.
            heat[i].changeRate = 0f;
            gun.resourceHandlers.Add(new ResourceHandler { resourceContainer = heat[i], unitResourceChange = 1f });
        }
        // The ship enters the scene only when it is fully configured, and one frame is stepped
        // before a test uses it.
        rig.Scene.Add(root);
        rig.Host.StepFrame();
        return (vehicle, heat, mount);
    }

    /// <summary>
    /// The first case expects 25 / 100 = 0.25. The second has a capacity of zero, where a plain
    /// division would give NaN, and expects an empty but visible bar.
    /// </summary>
    [Theory]
    [InlineData(100f, 25f, 0.25f)]
    [InlineData(0f, 0f, 0f)]
    public void Shows_the_focused_vehicles_first_gun_and_follows_the_focus(float capacity, float amount, float expected)
    {
        using var rig = Build();
        rig.Host.StepFrames(2);
        // The pilot is in no vehicle yet, so there is no container and the row is hidden although
        // Build left it active.
        Assert.Null(rig.Bar.resourceContainer);
        Assert.False(rig.Display.ActiveSelf);

        // Two guns are needed to tell the first container from the last one.
        var (first, firstHeat, _) = Ship(rig, "First", capacity, amount, guns: 2);
        rig.Pilot.EnterVehicle(first);
        rig.Host.StepFrame();
        Assert.Same(firstHeat[0], rig.Bar.resourceContainer);
        Assert.True(rig.Display.ActiveSelf);
        Assert.Equal(expected, rig.Bar.fillBarImage!.FillAmount, 4);

        // The pilot enters the second ship without leaving the first, and the bar must change over
        // within one frame, to 80 / 100 = 0.8.
        var (second, secondHeat, _) = Ship(rig, "Second", 100f, 80f);
        rig.Pilot.EnterVehicle(second);
        rig.Host.StepFrame();
        Assert.Same(secondHeat[0], rig.Bar.resourceContainer);
        Assert.Equal(0.8f, rig.Bar.fillBarImage.FillAmount, 4);
    }

    [Fact]
    public void A_ship_without_a_gun_hides_the_bar_and_a_gun_mounted_later_shows_it()
    {
        using var rig = Build();
        var root = new SceneObject("Gunless");
        var vehicle = root.AddComponent<Vehicle>();
        var mount = root.CreateChild("Mount").AddComponent<ModuleMount>();
        // With default modules turned off the mount stays empty, which leaves the vehicle without
        // a gun.
        mount.createDefaultModulesAtStart = false;
        rig.Scene.Add(root);
        rig.Host.StepFrame();
        rig.Pilot.EnterVehicle(vehicle);
        rig.Host.StepFrame();
        Assert.Null(rig.Bar.resourceContainer);
        Assert.False(rig.Display.ActiveSelf);

        var gunObject = new SceneObject("Gun");
        var module = gunObject.AddComponent<Module>();
        var gun = gunObject.AddComponent<GunWeapon>();
        gun.triggerable = gunObject.AddComponent<Triggerable>();
        var heat = gunObject.AddComponent<ResourceContainer>();
        heat.capacity = 50f;
        heat.startAmount = 10f;
        heat.changeRate = 0f;
        gun.resourceHandlers.Add(new ResourceHandler { resourceContainer = heat, unitResourceChange = 1f });
        gunObject.Transform.SetParent(mount.Transform, false);
        rig.Host.StepFrame();
        // The gun was parented to the mount by hand, so the mount's event is raised by hand too.
        // The frame stepped before it comes first so that the container is in the scene, and the
        // bar should then show 10 / 50 = 0.2.
        mount.onModuleMounted.Invoke(module);
        rig.Host.StepFrame();
        Assert.Same(heat, rig.Bar.resourceContainer);
        Assert.True(rig.Display.ActiveSelf);
        Assert.Equal(0.2f, rig.Bar.fillBarImage!.FillAmount, 4);

        // A destroyed ship leaves nothing to show.
        rig.Host.Engine.Destroy(root);
        rig.Host.StepFrames(2);
        Assert.Null(rig.Bar.resourceContainer);
        Assert.False(rig.Display.ActiveSelf);
    }

    [Fact]
    public void A_gun_named_as_the_old_hierarchy_path_is_not_searched_for()
    {
        using var rig = Build();
        var root = new SceneObject("PlayerVehicle");
        var gunObject = root.CreateChild("Ship").CreateChild("ModuleMounts").CreateChild("PrimaryWeaponMount")
            .CreateChild("Weapon_Gun_Projectile_Twin(Clone)");
        var container = gunObject.AddComponent<ResourceContainer>();
        container.capacity = 100f;
        container.startAmount = 50f;
        rig.Scene.Add(root);
        rig.Host.StepFrames(3);
        // Nobody is focused on it: the bar shows nothing rather than whatever the path finds.
        Assert.Null(rig.Bar.resourceContainer);
        // The image still has the 1 set in Build; had the bar followed this half-full container it
        // would read 0.5.
        Assert.Equal(1f, rig.Bar.fillBarImage!.FillAmount);
    }

    [Fact]
    public void FollowsTheModuleOnItsMount()
    {
        ResourceContainerFillBar bar = null!;
        ModuleMount mount = null!;
        var host = TestScenes.HostWith(scene =>
        {
            var mountObj = new SceneObject("Mount");
            mount = mountObj.AddComponent<ModuleMount>();
            mount.createDefaultModulesAtStart = false;
            scene.Add(mountObj);
            var barObj = new SceneObject("AmmoBar");
            bar = barObj.AddComponent<ResourceContainerFillBar>();
            bar.moduleMount = mount;
            scene.Add(barObj);
        });
        using (host)
        {
            host.LoadScene(0);
            host.StepFrames(1);
            var gunObj = new SceneObject("Gun");
            var module = gunObj.AddComponent<Module>();
            var container = gunObj.CreateChild("Ammo").AddComponent<ResourceContainer>();
            // No frame is stepped between the event and the check, so the bar has to react inside
            // the event itself. The container sits on a child of the module, so looking at the
            // module's own object alone would miss it.
            mount.onModuleMounted.Invoke(module);
            Assert.Same(container, bar.resourceContainer);
            mount.onModuleUnmounted.Invoke(module);
            Assert.Null(bar.resourceContainer);
        }
    }
}
