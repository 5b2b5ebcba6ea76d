using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Game;

public class ResourceContainerFillBarTests
{
    [Theory]
    [InlineData(100f, 25f, 0.25f)]
    [InlineData(0f, 0f, 0f)]
    public void FindsThePrimaryGunByPathOnceItExists(float capacity, float amount, float expected)
    {
        ResourceContainerFillBar bar = null!;
        Scene level = null!;
        var host = TestScenes.HostWith(scene =>
        {
            level = scene;
            var barObj = new SceneObject("AmmoBar");
            bar = barObj.AddComponent<ResourceContainerFillBar>();
            bar.searchInterval = 0f;
            bar.fillBarImage = barObj.AddComponent<Image>();
            bar.fillBarImage.FillAmount = 1f;
            scene.Add(barObj);
        });
        using (host)
        {
            host.LoadScene(0);
            host.StepFrames(3);
            Assert.Null(bar.resourceContainer);
            Assert.Equal(1f, bar.fillBarImage!.FillAmount);

            var root = new SceneObject("PlayerVehicle");
            var gun = root.CreateChild("Ship").CreateChild("ModuleMounts").CreateChild("PrimaryWeaponMount")
                .CreateChild("Weapon_Gun_Projectile_Twin(Clone)");
            var container = gun.AddComponent<ResourceContainer>();
            container.capacity = capacity;
            container.startAmount = amount;
            container.changeRate = 0f;
            level.Add(root);
            host.StepFrames(2);

            Assert.Same(container, bar.resourceContainer);
            Assert.Equal(expected, bar.fillBarImage.FillAmount, 4);
        }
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
            bar.searchInterval = 10f;
            scene.Add(barObj);
        });
        using (host)
        {
            host.LoadScene(0);
            host.StepFrames(1);
            var gunObj = new SceneObject("Gun");
            var module = gunObj.AddComponent<Module>();
            var container = gunObj.CreateChild("Ammo").AddComponent<ResourceContainer>();
            mount.onModuleMounted.Invoke(module);
            Assert.Same(container, bar.resourceContainer);
            mount.onModuleUnmounted.Invoke(module);
            Assert.Null(bar.resourceContainer);
        }
    }
}
