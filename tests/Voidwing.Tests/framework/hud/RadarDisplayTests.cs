/*
 * Tests the radar display, which turns the targets of its trackers into widgets placed around a
 * centre. RadarRig builds the scene, applies the test's settings before the radar joins it and
 * steps one frame; after that, a test adds targets, steps another frame and inspects the active
 * widgets. The expected positions imply a range of 10000 units at zoom 0, mapped onto a radius of
 * 0.5. The tests cover placement, range and zoom limits, widget reuse, overrides by type, colours,
 * selection, activation and allocation.
 */
using System.Numerics;
using Kelm.Corvane;
using Kelm.Corvane.Radar;
using Voidwing.Platform;
using Voidwing.Tests.Platform;
using Xunit;

namespace Voidwing.Tests.Framework.Hud;

/// <summary>A running scene with a tracker at the origin looking along +Z and an activated radar display.</summary>
internal sealed class RadarRig : IDisposable
{
    public readonly HeadlessHost Host;
    public Tracker Tracker = null!;
    public HUDRadar Radar = null!;
    public Scene Scene = null!;
    /// <summary>
    /// Stays null unless the rig is built with underManager set.
    /// </summary>
    public HUDManager? Manager;

    public RadarRig(Action<HUDRadar>? configure = null, bool underManager = false)
    {
        Host = TestScenes.HostWith(scene =>
        {
            Scene = scene;
            Voidwing.Tests.Framework.Radar.RadarKit.AddManager(scene);
            var trackerObj = new SceneObject("Tracker");
            Tracker = trackerObj.AddComponent<Tracker>();
            // Targets are put in the list by AddTarget, so the tracker must not refresh the list
            // itself.
            Tracker.updateTargetsEveryFrame = false;
            Tracker.getComponentReferencesInHierarchy = false;
            scene.Add(trackerObj);

            SceneObject? hudRoot = null;
            if (underManager)
            {
                hudRoot = new SceneObject("HUD");
                Manager = hudRoot.AddComponent<HUDManager>();
                Manager.activateOnStart = true;
            }
            var radarObj = hudRoot?.CreateChild("Radar") ?? new SceneObject("Radar");
            Radar = radarObj.AddComponent<HUDRadar>();
            // Activation has one source: the radar activates itself when it stands alone, and
            // otherwise waits for the HUD manager, which is set to activate on start.
            Radar.activateOnAwake = !underManager;
            Radar.widgetParent = radarObj.CreateChild("Widgets").Transform;
            Radar.defaultRadarWidget = WidgetTemplate("Widget");
            Radar.trackers.Add(Tracker);
            // Runs after the defaults and before the scene receives the radar, so a test can
            // remove the default template or set values that the radar corrects when it is
            // created.
            configure?.Invoke(Radar);
            // Adds the root of the tree. Under a manager that is the HUD object, which brings the
            // radar along as its child.
            scene.Add(hudRoot ?? radarObj);
        });
        Host.StepFrames(1);
    }

    /// <summary>A widget with a recoloured image, a foot, a leg of width 0.01 and one selection marker.</summary>
    public static Template WidgetTemplate(string name) => new(name, () =>
    {
        var root = new SceneObject(name);
        var image = root.AddComponent<Image>();
        var widget = root.AddComponent<HUDRadarWidget>();
        var colors = root.AddComponent<UIColorManager>();
        // With alpha not preserved, the image takes the assigned colour whole, so the colour test
        // can compare complete colours.
        colors.preserveAlpha = false;
        colors.images.Add(image);
        widget.colorManager = colors;
        widget.foot = root.CreateChild("Foot").AddComponent<RectTransform>();
        widget.leg = root.CreateChild("Leg").AddComponent<RectTransform>();
        widget.leg.SizeDelta = new Vector2(0.01f, 0.01f);
        widget.selectedUIObjects.Add(root.CreateChild("Selected").AddComponent<RectTransform>());
        return root;
    });

    /// <summary>
    /// Takes effect on the next stepped frame. A target with no type matches no override and falls
    /// to the default container, if there is one.
    /// </summary>
    public Trackable AddTarget(string name, Vector3 position, Team? team = null, TrackableType? type = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var t = obj.AddComponent<Trackable>();
        t.team = team;
        t.trackableType = type;
        Scene.Add(obj);
        Tracker.targets.Add(t);
        return t;
    }

    /// <summary>
    /// Returns an empty array when the container or its cache is null, so tests can use it for
    /// containers that were never created. Widgets come in cache order, filtered by their own
    /// active flag.
    /// </summary>
    public static HUDRadarWidget[] Active(HUDRadarWidgetContainer? container) =>
        container?.cachedComponents?.Where(c => c.sceneObject.ActiveSelf).Select(c => c.component!).ToArray()
        ?? Array.Empty<HUDRadarWidget>();

    public HUDRadarWidget[] ActiveWidgets => Active(Radar.defaultRadarWidgetContainer);

    public void Dispose() => Host.Dispose();
}

public class RadarDisplayTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Also fails when a position contains NaN, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Half of the range gives 0.5 * 0.5 = 0.25. With the vertical axis on z, forward becomes +Y
    /// and up becomes -Z, so 1000 up gives -0.05. Exponent 2 spreads out near targets: 1 - (1 -
    /// 0.5)^2 = 0.75, times 0.5 is 0.375. Zoom 0.5 cuts the range to 5000, which puts a target at
    /// 5000 on the rim at 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, bool, bool, Vector3> PlacementCases => new()
    {
        // name, target position, zoom, exponent, vertical axis z, 2D, expected widget local position
        { "ahead at half range", new Vector3(0f, 0f, 5000f), 0f, 1f, true, false, new Vector3(0f, 0.25f, 0f) },
        { "above", new Vector3(0f, 1000f, 0f), 0f, 1f, true, false, new Vector3(0f, 0f, -0.05f) },
        { "right, no axis turn", new Vector3(2000f, 0f, 0f), 0f, 1f, false, false, new Vector3(0.1f, 0f, 0f) },
        { "exponent 2 at half range", new Vector3(0f, 0f, 5000f), 0f, 2f, true, false, new Vector3(0f, 0.375f, 0f) },
        { "zoom halves the range", new Vector3(0f, 0f, 5000f), 0.5f, 1f, true, false, new Vector3(0f, 0.5f, 0f) },
        { "negative zoom is none", new Vector3(0f, 0f, 5000f), -3f, 1f, true, false, new Vector3(0f, 0.25f, 0f) },
        { "2D flattens depth", new Vector3(0f, 1000f, 5000f), 0f, 1f, true, true, new Vector3(0f, 0.25f, 0f) },
        { "on the reference point", Vector3.Zero, 0f, 1f, true, false, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void WidgetSitsAtTheScaledLocalOffset(string name, Vector3 position, float zoom, float exponent, bool verticalZ, bool flat, Vector3 expected)
    {
        using var rig = new RadarRig(r =>
        {
            r.scaleExponent = exponent;
            r.VerticalAxisZ = verticalZ;
            r.display2D = flat;
        });
        // Zoom is set after the rig is built because creation resets it to zero.
        rig.Radar.SetZoom(zoom);
        rig.AddTarget(name, position);
        rig.Host.StepFrames(1);

        var widget = Assert.Single(rig.ActiveWidgets);
        var p = widget.Transform.LocalPosition;
        Near(expected, p);
        if (flat) Assert.Equal(0f, p.Z);
        // The foot is a child of the widget, so moving it by -p.Z puts it back on the z = 0 plane.
        // The leg spans the gap: its length is |p.Z| and its centre lies halfway. For p.Z = -0.05
        // the foot is at 0.05 and the leg, 0.05 long, at 0.025.
        Near(new Vector3(0f, 0f, -p.Z), widget.foot!.Transform.LocalPosition);
        Assert.Equal(MathF.Abs(p.Z), widget.leg!.SizeDelta.Y, 4);
        Assert.Equal(0.01f, widget.leg.SizeDelta.X, 4);
        Near(new Vector3(0f, 0f, -0.5f * p.Z), widget.leg.Transform.LocalPosition);
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z));
    }

    [Fact]
    public void TargetAboveHasFootOnThePlaneAndLegToIt()
    {
        using var rig = new RadarRig();
        rig.AddTarget("Above", new Vector3(0f, 1000f, 0f));
        rig.Host.StepFrames(1);

        var widget = Assert.Single(rig.ActiveWidgets);
        Near(new Vector3(0f, 0f, 0.05f), widget.foot!.Transform.LocalPosition);
        Assert.Equal(0.05f, widget.leg!.SizeDelta.Y, 4);
        Assert.True(widget.foot.SceneObject.ActiveSelf && widget.leg.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The target is 50000 away, in direction (0, 0.6, 0.8). Clamping keeps the direction and sets
    /// the length to 0.5, so 0.8 forward becomes y = 0.4 and 0.6 up becomes z = -0.3. Without
    /// clamping no widget is shown.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void BeyondRangeHidesOrClampsToTheSurface(bool clamp, int shown)
    {
        using var rig = new RadarRig(r => r.clampToBorder = clamp);
        rig.AddTarget("Far", new Vector3(0f, 30000f, 40000f));
        rig.Host.StepFrames(1);

        var widgets = rig.ActiveWidgets;
        Assert.Equal(shown, widgets.Length);
        if (!clamp) return;
        var w = widgets[0];
        Assert.Equal(0.5f, w.Transform.LocalPosition.Length(), 4);
        Near(new Vector3(0f, 0.4f, -0.3f), w.Transform.LocalPosition);
        // A clamped widget no longer shows the true height, so foot and leg are hidden.
        Assert.False(w.foot!.SceneObject.ActiveSelf);
        Assert.False(w.leg!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ClampedWidgetGetsLegAndFootBackWhenInRangeAgain()
    {
        using var rig = new RadarRig(r => r.clampToBorder = true);
        // 20000 lies beyond the range, so the widget is first clamped and loses its foot and leg.
        // The reused widget must switch them on again once the target is near.
        var t = rig.AddTarget("Mover", new Vector3(0f, 0f, 20000f));
        rig.Host.StepFrames(1);
        t.Transform.Position = new Vector3(0f, 100f, 100f);
        rig.Host.StepFrames(1);

        var w = Assert.Single(rig.ActiveWidgets);
        Assert.True(w.foot!.SceneObject.ActiveSelf && w.leg!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Zoom 1 would shrink the range to nothing, so the upper limit has to lie below 1. A target at
    /// 10 units must still be shown at the limit, and the range must stay positive.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(1f, HUDRadar.MaxZoom)]
    [InlineData(5f, HUDRadar.MaxZoom)]
    public void SetZoomStaysInItsRange(float zoom, float expected)
    {
        using var rig = new RadarRig();
        rig.Radar.SetZoom(zoom);
        Assert.Equal(expected, rig.Radar.CurrentZoom);
        rig.AddTarget("Near", new Vector3(0f, 0f, 10f));
        rig.Host.StepFrames(1);
        Assert.Single(rig.ActiveWidgets);
        Assert.True(rig.Radar.radarDisplayRange > 0f);
    }

    [Fact]
    public void ReferenceTransformFrameIsUsed()
    {
        using var rig = new RadarRig();
        // Yawed 90 degrees right: a target on +X lies straight ahead.
        rig.Tracker.Transform.Rotation = QuaternionMath.Euler(0f, 90f, 0f);
        rig.AddTarget("Right", new Vector3(5000f, 0f, 0f));
        rig.Host.StepFrames(1);
        // This equals the result for a target straight ahead at half range. Using world axes would
        // have put the widget at x = 0.25.
        Near(new Vector3(0f, 0.25f, 0f), Assert.Single(rig.ActiveWidgets).Transform.LocalPosition);
    }

    [Fact]
    public void WidgetsAreReusedAndSurplusDeactivated()
    {
        using var rig = new RadarRig();
        var a = rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        rig.AddTarget("B", new Vector3(0f, 0f, 200f));
        rig.AddTarget("C", new Vector3(0f, 0f, 300f));
        rig.Host.StepFrames(1);
        var first = rig.ActiveWidgets;
        Assert.Equal(3, first.Length);

        rig.Tracker.targets.Remove(a);
        rig.Host.StepFrames(1);
        var second = rig.ActiveWidgets;

        Assert.Equal(3, rig.Radar.defaultRadarWidgetContainer!.cachedComponents!.Count);
        // Removing A moves B and C up to the first two widgets. The third stays in the cache,
        // inactive, which is why the cache count remains 3.
        Assert.Equal(new[] { first[0], first[1] }, second);
        Assert.Equal(2, rig.Radar.numTargetsLastFrame);
    }

    /// <summary>
    /// Targets are not merged across trackers: one listed by two trackers is shown once for each.
    /// </summary>
    [Fact]
    public void TargetOfTwoTrackersGetsTwoWidgets()
    {
        using var rig = new RadarRig();
        var second = new SceneObject("Tracker2").AddComponent<Tracker>();
        second.updateTargetsEveryFrame = false;
        second.getComponentReferencesInHierarchy = false;
        rig.Scene.Add(second.SceneObject);
        rig.Radar.trackers.Add(second);
        var t = rig.AddTarget("Shared", new Vector3(0f, 0f, 100f));
        second.targets.Add(t);
        rig.Host.StepFrames(1);
        Assert.Equal(2, rig.ActiveWidgets.Length);
    }

    [Fact]
    public void OverrideContainerClaimsItsTypesInOrder()
    {
        var fighter = new TrackableType("Fighter");
        // Assigned inside the configure callback, which runs within the rig's constructor, so both
        // are set by the time the assertions read them.
        HUDRadarWidgetContainer? first = null, second = null;
        using var rig = new RadarRig(r =>
        {
            first = new HUDRadarWidgetContainer(RadarRig.WidgetTemplate("FighterWidget"));
            first.trackableTypes.Add(fighter);
            second = new HUDRadarWidgetContainer(RadarRig.WidgetTemplate("Other"));
            second.trackableTypes.Add(fighter);
            r.radarWidgetOverrides.Add(first);
            r.radarWidgetOverrides.Add(second);
        });
        rig.AddTarget("F", new Vector3(0f, 0f, 100f), type: fighter);
        rig.AddTarget("Plain", new Vector3(0f, 0f, 100f), type: new TrackableType("Station"));
        rig.Host.StepFrames(1);

        // Both overrides list the fighter type, and the earlier one in the list takes the target.
        // The station matches neither and goes to the default container.
        Assert.Single(RadarRig.Active(first));
        Assert.Empty(RadarRig.Active(second));
        Assert.Single(rig.ActiveWidgets);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void WithoutATemplateUnclaimedTargetsAreNotShown(bool withOverride, int shown)
    {
        var type = new TrackableType("Ship");
        HUDRadarWidgetContainer? container = null;
        using var rig = new RadarRig(r =>
        {
            // Cleared before the radar starts, so no default container is created and targets that
            // no override claims have nowhere to go.
            r.defaultRadarWidget = null;
            if (!withOverride) return;
            container = new HUDRadarWidgetContainer(RadarRig.WidgetTemplate("Ship"));
            container.trackableTypes.Add(type);
            r.radarWidgetOverrides.Add(container);
        });
        rig.AddTarget("S", new Vector3(0f, 0f, 100f), type: type);
        rig.AddTarget("Untyped", new Vector3(0f, 0f, 100f));
        rig.Host.StepFrames(1);

        Assert.Null(rig.Radar.defaultRadarWidgetContainer);
        Assert.Equal(shown, RadarRig.Active(container).Length);
        // The count covers displayed targets, so the untyped target is left out although the
        // tracker lists it.
        Assert.Equal(shown, rig.Radar.displayedTargetCount);
    }

    /// <summary>
    /// A target without a team gets the default widget colour, and a team without an entry gets its
    /// own default colour. The listed team has two entries, yellow and then green, and the later
    /// one wins. The cases carry a name because the team objects are created inside the test.
    /// </summary>
    public static TheoryData<string, Color> ColourCases => new()
    {
        { "none", Color.Cyan },
        { "unlisted", new Color(0f, 0f, 1f, 1f) },
        { "listed", new Color(0f, 1f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void ColoursFollowTeamsAndTheLastMatchingOverride(string which, Color expected)
    {
        // Red is the team's own colour and is expected in no case, so it would reveal an entry
        // that was ignored.
        var listed = new Team("Listed") { defaultColor = Color.Red };
        var unlisted = new Team("Unlisted") { defaultColor = new Color(0f, 0f, 1f, 1f) };
        using var rig = new RadarRig(r =>
        {
            r.defaultWidgetColor = Color.Cyan;
            r.teamColors.Add(new TeamColor(listed, Color.Yellow));
            r.teamColors.Add(new TeamColor(new Team("Other"), Color.Magenta));
            r.teamColors.Add(new TeamColor(listed, new Color(0f, 1f, 0f, 1f)));
        });
        var team = which switch { "listed" => listed, "unlisted" => unlisted, _ => null };
        rig.AddTarget(which, new Vector3(0f, 0f, 100f), team);
        rig.Host.StepFrames(1);

        var widget = Assert.Single(rig.ActiveWidgets);
        Assert.Equal(expected, widget.colorManager!.images[0].Color);
    }

    [Fact]
    public void SelectedTargetShowsItsSelectionMarker()
    {
        using var rig = new RadarRig();
        var a = rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        rig.AddTarget("B", new Vector3(0f, 0f, 200f));
        var selector = rig.Tracker.SceneObject.AddComponent<TargetSelector>();
        selector.selectedTarget = a;
        rig.Tracker.targetSelectors.Add(selector);
        rig.Host.StepFrames(1);

        var widgets = rig.ActiveWidgets;
        // Widgets follow the order of the tracker's target list, so index 0 is A, the selected
        // target, and index 1 is B.
        Assert.True(widgets[0].selectedUIObjects[0].SceneObject.ActiveSelf);
        Assert.False(widgets[1].selectedUIObjects[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void DeactivatedOrTrackerlessRadarShowsNoWidgets()
    {
        using var rig = new RadarRig();
        rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        rig.Host.StepFrames(1);
        Assert.Single(rig.ActiveWidgets);

        // Not activated while still running: every widget hidden.
        rig.Radar.activated = false;
        rig.Host.StepFrames(1);
        Assert.Empty(rig.ActiveWidgets);

        // The radar is activated again first, so that the empty tracker list is the one reason
        // left for showing nothing. Without trackers the range falls to zero.
        rig.Radar.activated = true;
        rig.Radar.trackers.Clear();
        rig.Host.StepFrames(1);
        Assert.Empty(rig.ActiveWidgets);
        Assert.Equal(0f, rig.Radar.radarDisplayRange);
    }

    [Fact]
    public void HudManagerHidesAndRestoresTheWidgets()
    {
        using var rig = new RadarRig(underManager: true);
        rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        rig.Host.StepFrames(1);
        var widget = Assert.Single(rig.ActiveWidgets);
        // Checks the state in the hierarchy, because hiding a parent leaves the widget's own
        // active flag set.
        Assert.True(widget.SceneObject.ActiveInHierarchy);

        rig.Manager!.DeactivateHUD();
        rig.Host.StepFrames(1);
        Assert.False(widget.SceneObject.ActiveInHierarchy);

        rig.Manager.ActivateHUD();
        rig.Host.StepFrames(1);
        Assert.True(widget.SceneObject.ActiveInHierarchy);
        Assert.Single(rig.ActiveWidgets);
    }

    [Fact]
    public void EditingKeepsTheExponentAtLeastOne()
    {
        using var rig = new RadarRig();
        // An exponent below 1 is raised to 1, while a larger one such as 3 passes through
        // unchanged.
        rig.Radar.scaleExponent = 0.3f;
        rig.Radar.OnValidate();
        Assert.Equal(1f, rig.Radar.scaleExponent);
        rig.Radar.scaleExponent = 3f;
        rig.Radar.OnValidate();
        Assert.Equal(3f, rig.Radar.scaleExponent);
    }

    [Fact]
    public void CreationResetsZoomAndRaisesTheExponent()
    {
        using var rig = new RadarRig(r =>
        {
            r.currentZoom = 0.7f;
            r.scaleExponent = 0.2f;
        });
        // The zoom of 0.7 and exponent of 0.2 were set before the radar joined the scene, so these
        // values show what creation did to them. The radar is also active by now, because without
        // a manager it activates itself.
        Assert.Equal(0f, rig.Radar.CurrentZoom);
        Assert.Equal(1f, rig.Radar.scaleExponent);
        Assert.True(rig.Radar.Activated);
    }

    [Fact]
    public void SteadyStateRadarUpdateDoesNotAllocate()
    {
        var team = new Team("Red") { defaultColor = Color.Red };
        using var rig = new RadarRig(r =>
        {
            r.clampToBorder = true;
            r.teamColors.Add(new TeamColor(team, Color.Yellow));
        });
        // The z values run from -8000 to 12000 in steps of 4000, so the last target is beyond the
        // range and clamped while the others are inside. Even indices have the team with a colour
        // entry and odd ones have no team, so the measured frames cover both colour paths.
        for (int i = 0; i < 6; i++) rig.AddTarget("T" + i, new Vector3(i * 300f, i * 100f - 200f, i * 4000f - 8000f), i % 2 == 0 ? team : null);
        var selector = rig.Tracker.SceneObject.AddComponent<TargetSelector>();
        selector.selectedTarget = rig.Tracker.targets[1];
        rig.Tracker.targetSelectors.Add(selector);
        // Creates the widgets before measuring, since building them allocates.
        rig.Host.StepFrames(3);

        long allocated = AllocationMeter.MinBytes(() => rig.Host.StepFrames(20));

        // Read after the measurement because ActiveWidgets builds a new array. Six widgets confirm
        // that the measured frames had real work to do.
        Assert.Equal(6, rig.ActiveWidgets.Length);
        Assert.Equal(0, allocated);
    }
}
