/*
 * Checks the boxes and arrows that a HUD draws for tracked targets: placement, size, distance
 * text, colours, selection, locks, lead markers and reuse. HudRig supplies the scene, camera,
 * canvas and tracker, and its optional callback configures the target boxes before they run. A
 * test adds targets, calls UpdateHUD and inspects the active boxes, which are made on demand and
 * so do not exist before the first update. Tests about releasing locks and markers, and the
 * allocation test, step whole frames instead.
 */
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Tests.Framework.Hud;

public class HUDTargetBoxesTests
{
    /// <summary>
    /// Single also demands that the box template has exactly one object for the state being asked
    /// about.
    /// </summary>
    private static bool Active(List<SceneObject> objects) => objects.Single().ActiveSelf;

    [Fact]
    public void OnScreenTargetGetsABoxAtItsProjectedPoint()
    {
        using var rig = new HudRig();
        var target = rig.AddTarget("A", new Vector3(10f, -5f, 100f));

        rig.UpdateHUD();

        var box = Assert.Single(rig.ActiveBoxes);
        Vector3 v = rig.Camera.WorldToViewportPoint(target.Transform.Position);
        Vector2 size = rig.Canvas.Size;
        // Viewport coordinates run from 0 to 1 from a corner, while the anchored position counts
        // from the canvas centre, hence the shift by 0.5 before scaling.
        Assert.Equal((v.X - 0.5f) * size.X, box.RectTransform!.AnchoredPosition.X, 2);
        Assert.Equal((v.Y - 0.5f) * size.Y, box.RectTransform.AnchoredPosition.Y, 2);
        Assert.True(Active(box.onScreenUIObjects));
        Assert.False(Active(box.offScreenUIObjects));
        Assert.Same(rig.Canvas.Transform, box.Transform.Parent);
    }

    [Theory]
    [InlineData(0f, 0f, -50f)] // dead behind
    [InlineData(0f, 30f, -50f)] // behind and above
    [InlineData(500f, 0f, 50f)] // far to the right in front
    public void OffScreenTargetBecomesAnArrowOnTheBorder(float x, float y, float z)
    {
        using var rig = new HudRig(b => b.UIViewportCoefficients = new Vector2(0.8f, 0.8f));
        rig.AddTarget("A", new Vector3(x, y, z));

        rig.UpdateHUD();

        var box = Assert.Single(rig.ActiveBoxes);
        Assert.False(Active(box.onScreenUIObjects));
        Assert.True(Active(box.offScreenUIObjects));
        Vector2 p = box.RectTransform!.AnchoredPosition;
        // A coefficient of 0.8 leaves 0.4 of the canvas size on either side of the centre.
        Vector2 half = rig.Canvas.Size * 0.4f;
        // A target dead behind projects onto the centre and gives no direction, so this guards
        // against a division by zero length.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        // The arrow is on a border when one coordinate equals its half extent and the other stays
        // within its own; half a unit is allowed for rounding.
        bool onVerticalEdge = MathF.Abs(MathF.Abs(p.X) - half.X) < 0.5f && MathF.Abs(p.Y) <= half.Y + 0.5f;
        bool onHorizontalEdge = MathF.Abs(MathF.Abs(p.Y) - half.Y) < 0.5f && MathF.Abs(p.X) <= half.X + 0.5f;
        Assert.True(onVerticalEdge || onHorizontalEdge, $"arrow at {p} is not on the border {half}");
    }

    [Fact]
    public void CenterRadialArrowForATargetDeadBehindStaysOnTheCircle()
    {
        using var rig = new HudRig(b => b.targetBoxOffScreenMode = TargetBoxOffScreenMode.CenterRadial);
        // This target has no sideways direction of its own, yet its arrow must still land on the
        // circle.
        rig.AddTarget("A", new Vector3(0f, 0f, -50f));
        rig.AddTarget("B", new Vector3(0f, 40f, -50f));

        rig.UpdateHUD();

        var boxes = rig.ActiveBoxes;
        Vector2 size = rig.Canvas.Size;
        foreach (var box in boxes)
        {
            Vector2 p = box.RectTransform!.AnchoredPosition / size;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
            // Multiplying x by the aspect ratio expresses both axes in canvas heights. Without it
            // a round circle of radius 0.2 would measure as an ellipse.
            Assert.Equal(0.2f, new Vector2(p.X * rig.Camera.Aspect, p.Y).Length(), 3);
        }
        // Above and behind: the mirrored projection is above the centre, so the arrow points up.
        Assert.True(boxes[1].RectTransform!.AnchoredPosition.Y > 0f);
    }

    /// <summary>
    /// A margin of 15 is added and the result is held to at least 45: 80 becomes 95, while 10 would
    /// give 25 and is raised to 45.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 45f, 45f)]
    [InlineData(80f, 10f, 95f, 45f)]
    public void BoxSizeHasAMinimumAndAMargin(float w, float h, float expectedW, float expectedH)
    {
        using var rig = new HudRig();
        rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        rig.UpdateHUD();
        var box = rig.ActiveBoxes[0];

        // The size is set directly after the update, replacing the one derived from the target.
        box.SetSize(new Vector2(w, h));

        Assert.Equal(new Vector2(expectedW, expectedH), box.RectTransform!.SizeDelta);
    }

    [Fact]
    public void BoxIsSizedToTheProjectedTrackingBounds()
    {
        using var rig = new HudRig();
        var target = rig.AddTarget("A", new Vector3(0f, 0f, 20f));
        target.trackingBounds = Bounds.FromCenterSize(Vector3.Zero, new Vector3(8f, 8f, 8f));

        rig.UpdateHUD();

        // Nearest face at z = 16: half-height 4 over tan(30°) × 16 gives 0.433 of the half viewport.
        float expected = 2f * 4f / (16f * MathF.Tan(MathF.PI / 6f)) * 0.5f * rig.Canvas.Size.Y + 15f;
        // Doubling the half-height and halving the viewport cancel out, so the box is 0.433 of the
        // canvas height, plus the same margin of 15 that turns 80 into 95 in the size test.
        Assert.Equal(expected, rig.ActiveBoxes[0].RectTransform!.SizeDelta.Y, 1);
    }

    /// <summary>
    /// Fractions are dropped, so 12.9 reads 12 M, and without a lookup the text stays in metres
    /// even at 1500.
    /// </summary>
    [Theory]
    [InlineData(12.9f, "12 M")]
    [InlineData(0.4f, "0 M")]
    [InlineData(1500f, "1500 M")]
    public void DistanceIsWholeMetres(float distance, string expected)
    {
        using var rig = new HudRig();
        rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        rig.UpdateHUD();
        var box = rig.ActiveBoxes[0];

        box.SetDistance(distance);

        Assert.Equal(expected, box.distanceText!.Text);
    }

    [Fact]
    public void DistanceIsMeasuredFromTheTrackerAndALookupTableTakesOver()
    {
        using var rig = new HudRig();
        // With the tracker at 30 and the target at 100 the distance is 70; measuring from the
        // world origin would give 100.
        rig.Tracker.Transform.Position = new Vector3(0f, 0f, 30f);
        rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        rig.UpdateHUD();
        var box = rig.ActiveBoxes[0];
        Assert.Equal("70 M", box.distanceText!.Text);

        // The delegate takes the place of the built-in text from the next update on; 70 is above
        // 50, so it answers FAR.
        box.distanceLookup = d => d > 50f ? "FAR" : "NEAR";
        rig.UpdateHUD();
        Assert.Equal("FAR", box.distanceText.Text);
    }

    [Fact]
    public void BoxesAreReusedAndSurplusOnesOnlyDeactivated()
    {
        using var rig = new HudRig();
        // ToList runs the query once. Left lazy, it would add no targets before the first update
        // and would add them again whenever it was enumerated.
        var targets = Enumerable.Range(0, 3).Select(i => rig.AddTarget("T" + i, new Vector3(i * 5f, 0f, 100f))).ToList();
        rig.UpdateHUD();
        var first = rig.Cached.Select(c => c.component).ToArray();
        Assert.Equal(3, rig.ActiveBoxes.Length);

        // Only T0 stays listed. The other two boxes must go inactive but remain in the cache,
        // undestroyed.
        rig.Tracker.targets.RemoveRange(1, 2);
        rig.UpdateHUD();
        Assert.Single(rig.ActiveBoxes);
        Assert.Equal(3, rig.Cached.Count);
        Assert.All(rig.Cached, c => Assert.False(c.sceneObject.IsDestroyed));

        rig.Tracker.targets.AddRange(targets.Skip(1));
        rig.UpdateHUD();
        // The same box instances must return in the same order, which shows that the cache was
        // used instead of new clones.
        Assert.Equal(first, rig.ActiveBoxes);
    }

    [Fact]
    public void ThreeTrackersListingOneTargetShowThreeBoxes()
    {
        using var rig = new HudRig();
        var target = rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        for (int i = 0; i < 2; i++)
        {
            var extra = new SceneObject("Tracker" + i).AddComponent<Tracker>();
            // Stops the tracker from refreshing its own list, which would discard the target added
            // by hand.
            extra.updateTargetsEveryFrame = false;
            extra.targets.Add(target);
            rig.Scene.Add(extra.SceneObject);
            rig.Boxes.trackers.Add(extra);
        }

        rig.UpdateHUD();

        // One box comes from the rig's tracker and one from each extra tracker: a target is not
        // merged across trackers.
        Assert.Equal(3, rig.ActiveBoxes.Length);
    }

    [Fact]
    public void OverrideContainersClaimTheirTypesAndOthersUseTheDefault()
    {
        var fighter = new TrackableType("Fighter");
        HUDTargetBoxContainer? overrideContainer = null;
        // The override is registered while the rig is being built, so it is known before the first
        // box is handed out.
        using var rig = new HudRig(b =>
        {
            overrideContainer = new HUDTargetBoxContainer(HudRig.BoxTemplate("FighterBox"));
            overrideContainer.trackableTypes.Add(fighter);
            b.targetBoxOverrides.Add(overrideContainer);
        });
        rig.AddTarget("A", new Vector3(0f, 0f, 100f)).trackableType = fighter;
        rig.AddTarget("B", new Vector3(0f, 0f, 100f));

        rig.UpdateHUD();

        // Two targets are listed but one default box is active, because the fighter went to the
        // override container.
        Assert.Single(rig.ActiveBoxes);
        Assert.Equal("FighterBox(Clone)", Assert.Single(overrideContainer!.cachedComponents!).sceneObject.Name);
    }

    [Fact]
    public void NoHudCameraLeavesTheBoxesAsTheyWere()
    {
        using var rig = new HudRig();
        rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        rig.UpdateHUD();
        // With a camera, an update on this empty list would deactivate the box. That it stays
        // active shows that the update did nothing without one.
        rig.Tracker.targets.Clear();
        rig.Boxes.HUDCamera = null;

        rig.UpdateHUD();

        Assert.Single(rig.ActiveBoxes);
    }

    [Fact]
    public void SelectedTargetShowsTheSelectedObjects()
    {
        using var rig = new HudRig();
        var a = rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        rig.AddTarget("B", new Vector3(5f, 0f, 100f));
        var selector = rig.Tracker.SceneObject.AddComponent<TargetSelector>();
        selector.selectedTarget = a;
        // The selection counts through the tracker's selector list; setting selectedTarget alone
        // does not connect the selector to the tracker.
        rig.Tracker.targetSelectors.Add(selector);

        rig.UpdateHUD();

        var boxes = rig.ActiveBoxes;
        Assert.True(Active(boxes[0].selectedUIObjects));
        Assert.False(Active(boxes[0].unselectedUIObjects));
        Assert.False(Active(boxes[1].selectedUIObjects));
        Assert.True(Active(boxes[1].unselectedUIObjects));
    }

    /// <summary>
    /// Without a team the boxes' default colour applies, a team in the table takes its table
    /// colour, and a team missing from the table falls back to its own default colour.
    /// </summary>
    public static TheoryData<string, Color> ColourCases => new()
    {
        { "none", new Color(0.9f, 0.9f, 0.9f) },
        { "listed", new Color(0f, 1f, 0f) },
        { "unlisted", new Color(0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void ColoursComeFromTheTeamTable(string teamCase, Color expected)
    {
        var listed = new Team("Listed") { defaultColor = Color.Red };
        var unlisted = new Team("Unlisted") { defaultColor = new Color(0f, 0f, 1f) };
        using var rig = new HudRig(b =>
        {
            b.defaultColor = new Color(0.9f, 0.9f, 0.9f);
            b.teamColors.Add(new TeamColor(listed, Color.Yellow));
            b.teamColors.Add(new TeamColor(new Team("Other"), Color.Magenta));
            // The same team is entered a second time, and green is the expected result, so the
            // last matching entry wins over the earlier yellow.
            b.teamColors.Add(new TeamColor(listed, new Color(0f, 1f, 0f)));
        });
        Team? team = teamCase switch { "listed" => listed, "unlisted" => unlisted, _ => null };
        rig.AddTarget("A", new Vector3(0f, 0f, 100f), team);

        rig.UpdateHUD();

        var frame = rig.ActiveBoxes[0].GetComponent<Image>()!;
        Assert.Equal(expected.R, frame.Color.R, 3);
        Assert.Equal(expected.G, frame.Color.G, 3);
        Assert.Equal(expected.B, frame.Color.B, 3);
        Assert.Equal(1f, frame.Color.A, 3);
    }

    [Fact]
    public void LockBoxesFollowEachLockerOfTheTarget()
    {
        using var rig = new HudRig();
        var target = rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        // Lock change times are set back from the engine clock, which fixes how far each lock
        // animation has run.
        float now = rig.Host.Engine.Time.Time;
        TargetLocker Locker(LockState state, float changedAgo)
        {
            var locker = new SceneObject("Locker").AddComponent<TargetLocker>();
            locker.target = target;
            locker.lockState = state;
            locker.lockStateChangeTime = now - changedAgo;
            rig.Tracker.targetLockers.Add(locker);
            return locker;
        }
        Locker(LockState.Locked, 0.25f);
        Locker(LockState.Locking, 0f);
        Locker(LockState.Locked, 1f); // a third lock has no lock box left

        rig.UpdateHUD();

        var locks = rig.ActiveBoxes[0].locksController!;
        Assert.All(locks.lockBoxes, b => Assert.True(b.SceneObject.ActiveSelf));
        Rect Rect(int i) => locks.lockBoxes[i].lockBoxAnimations[0].rectTransform!.Rect;
        // A quarter of a second after locking, the first box has closed to 25 units from its
        // centre. The second has only just begun locking and still stands at 40.
        Assert.Equal(new Vector2(-25f, -25f), locks.lockBoxes[0].lockBoxAnimations[0].rectTransform!.OffsetMin);
        Assert.Equal(new Vector2(25f, 25f), locks.lockBoxes[0].lockBoxAnimations[0].rectTransform!.OffsetMax);
        Assert.Equal(new Vector2(40f, 40f), locks.lockBoxes[1].lockBoxAnimations[0].rectTransform!.OffsetMax);
        // Of two locked lockers only the first is counted: the second box is still locking, and
        // the last locker got no box.
        Assert.Equal("1", locks.numLocksText!.Text);
        Assert.True(Rect(0).Width < Rect(1).Width);
    }

    [Fact]
    public void LocksAndLeadMarkersAreReleasedBeforeTheNextHudUpdate()
    {
        using var rig = new HudRig();
        var target = rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        var locker = new SceneObject("Locker").AddComponent<TargetLocker>();
        locker.target = target;
        locker.lockState = LockState.Locked;
        rig.Tracker.targetLockers.Add(locker);
        rig.Host.StepFrames(1);
        var box = rig.ActiveBoxes[0];
        Assert.True(box.locksController!.lockBoxes[0].SceneObject.ActiveSelf);

        // The locker drops its target between frames, so the next frame has to clear what the
        // previous one showed, including the count and its text.
        locker.target = null;
        rig.Host.StepFrames(1);

        Assert.False(box.locksController.lockBoxes[0].SceneObject.ActiveSelf);
        Assert.Equal(0, box.locksController.numLocks);
        Assert.Equal("0", box.locksController.numLocksText!.Text);
    }

    [Fact]
    public void LeadMarkersSitAtTheLeadPointsRelativeToTheBox()
    {
        FixedLeadInfo? info = null;
        using var rig = new HudRig(b =>
        {
            info = b.SceneObject.AddComponent<FixedLeadInfo>();
            b.leadTargetInfoComponent = info;
        });
        var target = rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        // Lead points belong to one target, so the source must name the target whose box is to
        // carry the markers.
        info!.Target = target.Transform;
        info.LeadTargetPositions = new[] { new Vector3(10f, 0f, 100f), new Vector3(0f, 5f, 100f), new Vector3(-5f, 0f, 100f) };

        rig.UpdateHUD();

        var leads = rig.ActiveBoxes[0].leadTargetBoxesController!;
        Assert.All(leads.leadTargetBoxes, m => Assert.True(m.Box!.SceneObject.ActiveSelf));
        Vector2 size = rig.Canvas.Size;
        // The target lies on the camera's axis, so its box sits at the canvas centre and an offset
        // from the centre equals an offset from the box.
        Vector3 expected = rig.Camera.WorldToViewportPoint(new Vector3(10f, 0f, 100f)) - new Vector3(0.5f, 0.5f, 0f);
        Assert.Equal(expected.X * size.X, leads.leadTargetBoxes[0].Box!.RectTransform.AnchoredPosition.X, 2);
        Assert.Equal(0f, leads.leadTargetBoxes[0].Box!.RectTransform.AnchoredPosition.Y, 2);
        // The third lead point found no marker left.
        Assert.Equal(2, leads.lastUsedIndex);

        // Without a target the source has no lead points to offer, and the markers must be gone
        // after one frame.
        info.Target = null;
        rig.Host.StepFrames(1);
        Assert.All(leads.leadTargetBoxes, m => Assert.False(m.Box!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void LinkedTextsAndBarsReadTheTargetVariables()
    {
        // This template replaces the default box with one that reads a text and a bar from the
        // target's variables by key.
        using var rig = new HudRig(b => b.defaultTargetBox = new Template("LinkedBox", () =>
        {
            var root = new SceneObject("LinkedBox");
            root.AddComponent<RectTransform>();
            root.AddComponent<HUDTargetBox>();
            var text = root.CreateChild("Label").AddComponent<LinkedUIText>();
            text.text = text.SceneObject.AddComponent<KovText>();
            text.key = "Label";
            text.valueNotFoundDisplay = "?";
            var bar = root.CreateChild("Health").AddComponent<LinkedUIBar>();
            bar.barImage = bar.SceneObject.AddComponent<Image>();
            bar.key = "Health";
            return root;
        }));
        var target = rig.AddTarget("A", new Vector3(0f, 0f, 100f));
        var health = new LinkableVariable("Health", LinkableVariableType.Float) { floatValue = 0.25f };
        target.variablesDictionary["Health"] = health;

        rig.UpdateHUD();

        var box = rig.ActiveBoxes[0];
        // The target has no Label variable yet, so the text shows its placeholder.
        Assert.Equal("?", box.GetComponentInChildren<LinkedUIText>()!.text!.Text);
        var bar = box.GetComponentInChildren<LinkedUIBar>(true)!;
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(0.25f, bar.barImage!.FillAmount, 4);

        // The two keys change places: a bar without its variable hides its whole object, while the
        // text now finds its value.
        target.variablesDictionary.Remove("Health");
        target.variablesDictionary["Label"] = new LinkableVariable("Label", LinkableVariableType.String) { stringValue = "Alpha" };
        rig.UpdateHUD();
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Equal("Alpha", box.GetComponentInChildren<LinkedUIText>()!.text!.Text);
    }

    [Fact]
    public void LeadSourceWithoutTheInterfaceIsClearedWithAnError()
    {
        using var rig = new HudRig();
        using var log = Log.Capture();
        // A camera is a valid component but does not supply lead information, so validation must
        // reject it.
        rig.Boxes.leadTargetInfoComponent = rig.Camera;

        rig.Boxes.OnValidate();

        Assert.Null(rig.Boxes.leadTargetInfoComponent);
        Assert.True(log.Contains(HUDTargetBoxes.LeadTargetInfoError));
    }

    [Fact]
    public void SteadyStateHudUpdateDoesNotAllocate()
    {
        FixedLeadInfo? info = null;
        using var rig = new HudRig(b => info = b.SceneObject.AddComponent<FixedLeadInfo>());
        rig.Boxes.leadTargetInfo = info;
        var team = new Team("Red") { defaultColor = Color.Red };
        // X runs from -40 to 40 in steps of 20 and z alternates between 100 and -100, so three
        // boxes in front and two arrows behind are updated together.
        for (int i = 0; i < 5; i++) rig.AddTarget("T" + i, new Vector3(i * 20f - 40f, 0f, i % 2 == 0 ? 100f : -100f), team);
        var locker = new SceneObject("Locker").AddComponent<TargetLocker>();
        locker.target = rig.Tracker.targets[0];
        locker.lockState = LockState.Locked;
        rig.Tracker.targetLockers.Add(locker);
        // The first target also carries a lock and a lead point, which brings those code paths
        // into the measurement.
        info!.Target = rig.Tracker.targets[0].Transform;
        info.LeadTargetPositions = new[] { new Vector3(1f, 0f, 100f) };
        // The first frames create the boxes and fill the caches, leaving only repeated work to be
        // measured.
        rig.Host.StepFrames(3);

        long allocated = AllocationMeter.MinBytes(() => rig.Host.StepFrames(20));

        // Five active boxes prove that the measured frames had real work to do; an idle HUD would
        // also allocate nothing.
        Assert.Equal(5, rig.ActiveBoxes.Length);
        Assert.Equal(0, allocated);
    }
}
