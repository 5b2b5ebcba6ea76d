/*
 * Checks that a HoldButton reports one press and one release for each hold, whichever way the hold
 * ends. Build puts the button on a test canvas and records its two events in a list, so both their
 * number and their order can be compared. The tests send pointer events with explicit ids straight
 * to the UI event system; the id decides which finger owns the hold.
 */
using System.Numerics;
using Voidwing.Platform;
using Voidwing.Tests.Platform.Ui;

namespace Voidwing.Tests.Game;

public class HoldButtonTests
{
    private static (HeadlessHost host, HoldButton button, List<string> calls) Build()
    {
        var calls = new List<string>();
        // Assigned by the canvas callback, which has to have run by the time Build returns the
        // button.
        HoldButton? made = null;
        var host = UiTestHost.With(canvas =>
        {
            var image = UIFactory.CreateImage(canvas, "Fire", Color.White, Sprite.Circle());
            image.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
            made = image.SceneObject.AddComponent<HoldButton>();
            made.onPressed.AddListener(() => calls.Add("pressed"));
            made.onReleased.AddListener(() => calls.Add("released"));
        });
        return (host, made!, calls);
    }

    [Fact]
    public void A_pointer_held_on_the_button_reports_press_and_release_once_each()
    {
        var (host, b, calls) = Build();
        // A deconstructed variable can't itself be declared with using, so this second name
        // disposes the host at the end of the test.
        using var _ = host;
        var centre = UiTestHost.CenterOf(b.RectTransform);
        var events = UIEventSystem.Of(host.Engine);

        events.PointerDown(1, centre);
        Assert.True(b.IsHeld);
        // A second finger on the held button and a wander off it change nothing; only the holding finger's release counts.
        events.PointerDown(2, centre);
        events.PointerMove(1, centre + new Vector2(300f, 0f));
        Assert.Equal(new[] { "pressed" }, calls);
        events.PointerUp(2, centre);
        Assert.True(b.IsHeld);
        events.PointerUp(1, centre + new Vector2(300f, 0f));
        Assert.Equal(new[] { "pressed", "released" }, calls);
        Assert.False(b.IsHeld);
    }

    [Fact]
    public void Disabling_a_held_button_releases_it_and_a_non_interactable_button_ignores_presses()
    {
        var (host, b, calls) = Build();
        using var _ = host;
        var centre = UiTestHost.CenterOf(b.RectTransform);
        var events = UIEventSystem.Of(host.Engine);

        events.PointerDown(1, centre);
        b.SceneObject.SetActive(false);
        Assert.Equal(new[] { "pressed", "released" }, calls);
        // The finger is lifted only after the button was disabled; a second "released" from this
        // would show in the final count.
        events.PointerUp(1, centre);

        b.SceneObject.SetActive(true);
        b.Interactable = false;
        host.StepFrame();
        events.PointerDown(1, centre);
        events.PointerUp(1, centre);
        // Still the two calls from the first hold, so the press on the non-interactable button
        // added neither event.
        Assert.Equal(2, calls.Count);
    }
}
