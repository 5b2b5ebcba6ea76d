/*
 * Checks small interface components one at a time: the cooldown panel, font sizing, the
 * explosion's reveal and the menu buttons. Each test builds a scene in a headless host, keeps
 * references to the components it created, then steps frames or calls methods and reads the
 * resulting state. The cooldown length comes from a static field of ShopStaticController, so the
 * statics are reset before and after each case.
 */
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Game;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so the members of this one cannot change
/// the static shop values under each other.
/// </summary>
[Collection("statics")]
public class LevelWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this and Dispose surround every data
    /// row, not just the class as a whole.
    /// </summary>
    public LevelWidgetTests() => ShopStaticController.ResetStatics();

    public void Dispose() => ShopStaticController.ResetStatics();

    /// <summary>
    /// The text drops by one for each full second passed and keeps the fraction of the length: 15 -
    /// 3 = 12, 20 - 3 = 17, 4.5 - 3 = 1.5. An upgraded value of 0 stands for no upgrade and gives a
    /// length of 20.
    /// </summary>
    [Theory]
    [InlineData(15f, 15f, "12")]
    [InlineData(0f, 20f, "17")]
    [InlineData(4.5f, 4.5f, "1.5")]
    public void The_cooldown_panel_counts_down_whole_seconds_then_hides_itself(float upgraded, float length, string afterThreeSeconds)
    {
        // Set before the scene is built, because the panel takes its length from this field.
        ShopStaticController.coolDown = upgraded;
        CooldownController? cooldown = null;
        using var host = TestScenes.HostWith(scene =>
        {
            cooldown = scene.CreateObject("Cooldown").AddComponent<CooldownController>();
            cooldown.timeText = cooldown.SceneObject.CreateChild("Text").AddComponent<Text>();
            cooldown.timeImage = cooldown.SceneObject.CreateChild("Image").AddComponent<Image>();
        });
        host.FrameTime = 0.1f;
        host.StepSeconds(3.05f);
        Assert.Equal(length, cooldown!.coolDown);
        Assert.Equal(afterThreeSeconds, cooldown.timeText!.Value);
        Assert.InRange(cooldown.timer, 3f, 3.2f);
        // The image follows the running timer, not the whole seconds of the text. With a length of
        // 15 and a timer of 3.1 it is 11.9 / 15, about 0.793.
        Assert.Equal((length - cooldown.timer) / length, cooldown.timeImage!.FillAmount, 4);

        // Another full length on top of the 3 seconds already run is certain to pass the end.
        host.StepSeconds(length);
        Assert.False(cooldown.SceneObject.ActiveSelf);
        cooldown.EnterCoolDown();
        Assert.True(cooldown.SceneObject.ActiveSelf);
        Assert.Equal(0f, cooldown.timer);
        // One more frame shows that the restarted panel stays open; a timer left at its old end
        // value would hide it again at once.
        host.StepFrame();
        Assert.True(cooldown.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The rows sit on the edges of the bands: 1000 and 2000 both belong to the middle size, and
    /// the neighbours on either side get the smaller and the larger one.
    /// </summary>
    [Theory]
    [InlineData(999f, 73f)]
    [InlineData(1000f, 86f)]
    [InlineData(2000f, 86f)]
    [InlineData(2001f, 143f)]
    public void The_font_size_follows_the_screen_width(float width, float size)
    {
        Text? text = null;
        using var host = new HeadlessHost();
        // The width is set before the scene loads, so it is already in place when the component
        // first runs.
        host.Engine.ScreenSize = new System.Numerics.Vector2(width, 720f);
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("T", scene =>
        {
            var obj = scene.CreateObject("Label");
            text = obj.AddComponent<Text>();
            obj.AddComponent<FontSizeController>().text = text;
        }));
        host.LoadScene(0);
        host.StepFrame();
        Assert.Equal(size, text!.FontSize);
    }

    [Fact]
    public void Disabling_the_explosion_reveals_the_level_managers_item_and_does_nothing_when_it_is_missing()
    {
        ExplosionController? explosion = null;
        SceneObject? item = null;
        using var host = TestScenes.HostWith(scene =>
        {
            explosion = scene.CreateObject("Explosion").AddComponent<ExplosionController>();
            var first = scene.CreateObject(ExplosionController.LevelManagerName).CreateChild("Screens");
            first.CreateChild("A");
            // The item is the second child of the manager's first child. It starts hidden so that
            // the reveal can be seen.
            item = first.CreateChild("B");
            item.SetActive(false);
        });
        host.StepFrame();
        // Deactivating the object runs the component's disable step within this call, so no frame
        // is needed before the check.
        explosion!.SceneObject.SetActive(false);
        Assert.True(item!.ActiveSelf);

        item.SetActive(false);
        // Moving the item to the root leaves only "A" under "Screens", so the explosion no longer
        // finds it there.
        item.Transform.SetParent(null, true);
        using var log = Log.Capture();
        // The object is still inactive from the first half and must be switched on again, or the
        // next call would change nothing and trigger no disable.
        explosion.SceneObject.SetActive(true);
        explosion.SceneObject.SetActive(false);
        Assert.False(item.ActiveSelf);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_sound_menu_toggles_the_cooldown_opens_the_advert_panel_closes_and_quit_ends_the_run()
    {
        ButtonController? buttons = null;
        AdsPanelController? panel = null;
        ApplicationQuit? quit = null;
        using var host = TestScenes.HostWith(scene =>
        {
            var ui = scene.CreateObject("UI");
            buttons = ui.AddComponent<ButtonController>();
            buttons.SoundMenu = ui.CreateChild("Sound");
            // The panel starts closed, so the first OpenSoundMenu call opens it and the second
            // closes it.
            buttons.SoundMenu.SetActive(false);
            buttons.cooldownMenu = ui.CreateChild("Cooldown");
            buttons.cooldownMenu.SetActive(false);
            panel = ui.CreateChild("AdsPanel").AddComponent<AdsPanelController>();
            quit = ui.AddComponent<ApplicationQuit>();
        });
        buttons!.OpenSoundMenu();
        Assert.True(buttons.SoundMenu!.ActiveSelf);
        buttons.OpenSoundMenu();
        Assert.False(buttons.SoundMenu.ActiveSelf);
        buttons.StartCooldown();
        Assert.True(buttons.cooldownMenu!.ActiveSelf);
        panel!.CloseTab();
        Assert.False(panel.SceneObject.ActiveSelf);
        // Quitting raises a flag on the engine and returns, which lets the test go on and read it.
        quit!.Quit();
        Assert.True(host.Engine.QuitRequested);
    }
}
