/*
 * Checks components that react to who flies a vehicle and to what its radar tracks. The first
 * tests let a pilot enter and leave a ship, and compare teams, label and selectable teams before
 * and after. The others switch trackables on and off through SetActivation, step a frame so that
 * the tracker notices, then read the alarm's counters or the logged notifications. BuildShip and
 * BuildRadar fill small holder classes, so a test can reach the components created inside the
 * scene callback.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Framework.Agents;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Radar;

public class RadarCompanionTests
{
    /// <summary>
    /// Holds the parts of a built ship that the occupancy tests read; BuildShip sets the fields
    /// before returning.
    /// </summary>
    private sealed class Ship
    {
        public Vehicle Vehicle = null!;
        public GameAgentVehicleSetupManager Setup = null!;
        public Trackable Hull = null!, Module = null!;
        public TargetSelector Selector = null!;
        public LinkableVariable Label = null!;
    }

    /// <summary>A ship with a labelled root signature, a module signature and a selector; its pre-occupancy team is given.</summary>
    private static Ship BuildShip(Scene scene, Team? originalTeam, bool linkedLabel = false)
    {
        // Hull and module get the same team, since a re-team has to reach the child trackable as
        // well as the root. Passing null makes a ship that belonged to nobody.
        var ship = new Ship();
        ship.Vehicle = AgentKit.Ship("Ship");
        var obj = ship.Vehicle.SceneObject;
        ship.Hull = obj.AddComponent<Trackable>();
        ship.Hull.team = originalTeam;
        ship.Label = new LinkableVariable("Label", LinkableVariableType.String) { stringValue = "Derelict" };
        // A linked variable takes its value from the delegate, so "Linked" has to win over both
        // the stored "Derelict" and a pilot's name.
        if (linkedLabel) ship.Label.Link(() => "Linked");
        ship.Hull.variables.Add(ship.Label);
        ship.Module = RadarKit.Trackable("Module", isRoot: false);
        ship.Module.team = originalTeam;
        obj.AddChild(ship.Module.SceneObject);
        ship.Selector = obj.CreateChild("Selector").AddComponent<TargetSelector>();
        ship.Setup = obj.AddComponent<GameAgentVehicleSetupManager>();
        scene.Add(obj);
        return ship;
    }

    /// <summary>
    /// Entry gives hull, module and selector the pilot's team data, and exit restores what was
    /// there before. The first two rows differ in which entry event must fire. The third shows that
    /// a linked label reads the same before and after.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_vehicle_companion_re_teams_and_re_labels_on_entry_and_reverts_on_exit(bool isPlayer, bool linkedLabel)
    {
        var neutral = new Team("Neutral");
        var red = new Team("Red");
        var blue = new Team("Blue");
        // Gives red a hostile list that differs from neutral's.
        red.hostileTeams.Add(blue);
        Ship ship = null!;
        GameAgent agent = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = BuildShip(scene, neutral, linkedLabel);
            agent = AgentKit.Pilot("Ace", isPlayer: isPlayer, withInput: false);
            agent.team = red;
            agent.label = "Ace";
            scene.Add(agent.SceneObject);
        });
        // Listeners are attached before the pilot enters, so the list records the order: one entry
        // event of the right kind, then "exited".
        var events = new List<string>();
        ship.Setup.onPlayerEnteredVehicle.AddListener(() => events.Add("player"));
        ship.Setup.onAIEnteredVehicle.AddListener(() => events.Add("ai"));
        ship.Setup.onVehicleExited.AddListener(() => events.Add("exited"));
        // One frame lets the components start before the pilot gets in, so that the ship's own
        // team and label can be kept for the way back.
        host.StepFrame();

        agent.EnterVehicle(ship.Vehicle);
        Assert.Same(red, ship.Hull.Team);
        Assert.Same(red, ship.Module.Team);
        Assert.Same(red.HostileTeams, ship.Selector.SelectableTeams); // shared, not copied
        Assert.Equal(linkedLabel ? "Linked" : "Ace", ship.Label.StringValue);

        agent.ExitAllVehicles();
        Assert.Same(neutral, ship.Hull.Team);
        Assert.Same(neutral, ship.Module.Team);
        // The selector goes back to the hostile list of the ship's own team, again as the same
        // list instance.
        Assert.Same(neutral.HostileTeams, ship.Selector.SelectableTeams);
        Assert.Equal(linkedLabel ? "Linked" : "Derelict", ship.Label.StringValue);
        Assert.Equal(new[] { isPlayer ? "player" : "ai", "exited" }, events);
        Assert.True(ship.Setup.dataInitialized);
    }

    /// <summary>
    /// With no team before entry, there is no hostile list to go back to. The hull's team returns
    /// to null, but the selector still holds red's list after the exit.
    /// </summary>
    [Fact]
    public void Without_a_pre_occupancy_team_selectors_keep_the_last_occupants_hostiles_after_exit()
    {
        var red = new Team("Red");
        red.hostileTeams.Add(new Team("Blue"));
        Ship ship = null!;
        GameAgent agent = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            ship = BuildShip(scene, null);
            agent = AgentKit.Pilot("Ace", withInput: false);
            agent.team = red;
            scene.Add(agent.SceneObject);
        });
        host.StepFrame();

        agent.EnterVehicle(ship.Vehicle);
        agent.ExitAllVehicles();

        Assert.Null(ship.Hull.Team);
        Assert.Same(red.HostileTeams, ship.Selector.SelectableTeams);
    }

    /// <summary>
    /// Holds the host and the parts of an alarm scene. The test takes over the host and disposes
    /// it.
    /// </summary>
    private sealed class Radar
    {
        public HeadlessHost Host = null!;
        public Tracker Tracker = null!;
        public RadarAudioController Audio = null!;
        public AudioSource Alarm = null!;
        public Trackable[] Targets = null!;
    }

    /// <summary>
    /// Builds a ship with tracker and alarm plus the wanted number of hostile trackables, then
    /// steps one frame. The audio controller is told which team counts as hostile through its own
    /// list, not through an occupant's team.
    /// </summary>
    private static Radar BuildRadar(Team hostile, int targets)
    {
        var radar = new Radar();
        radar.Host = TestScenes.HostWith(scene =>
        {
            RadarKit.AddManager(scene);
            var ship = new SceneObject("Ship");
            radar.Tracker = ship.AddComponent<Tracker>();
            radar.Alarm = ship.AddComponent<AudioSource>();
            radar.Alarm.Clip = new AudioClip("Alarm", 100, new float[10]); // 0.1 s
            radar.Audio = ship.AddComponent<RadarAudioController>();
            radar.Audio.trackers.Add(radar.Tracker);
            radar.Audio.hostileTeams.Add(hostile);
            radar.Audio.hostileTeamDetectedAudio = radar.Alarm;
            scene.Add(ship);
            radar.Targets = new Trackable[targets];
            for (int i = 0; i < targets; i++)
            {
                radar.Targets[i] = RadarKit.Trackable("H" + i);
                radar.Targets[i].team = hostile;
                // Targets start inactive, so none is tracked after set-up and a test decides when
                // they appear.
                radar.Targets[i].SetActivation(false);
                scene.Add(radar.Targets[i].SceneObject);
            }
        });
        radar.Host.StepFrame();
        return radar;
    }

    /// <summary>
    /// The alarm marks the change from no hostiles to some, not each arrival. Two targets in one
    /// frame give one play. After the count has dropped to 0, a single new target gives the second.
    /// </summary>
    [Fact]
    public void The_radar_alarm_sounds_once_for_hostiles_appearing_together_and_again_after_a_time_with_none()
    {
        var hostile = new Team("Hostile");
        var radar = BuildRadar(hostile, 2);
        using var host = radar.Host;

        foreach (var t in radar.Targets) t.SetActivation(true);
        host.StepFrame();
        Assert.Equal(2, radar.Audio.numHostilesTracked);
        Assert.InRange(radar.Alarm.PendingDelay, 0.2f, 0.25f); // waits for the alarm delay
        // One second outlasts both the delay and the 0.1 s clip, so a second play for the other
        // target would show in the count.
        host.StepSeconds(1f);
        Assert.Equal(1, radar.Alarm.PlayCount);

        // Both have to leave: the alarm sounds again after a time with no hostile tracked.
        foreach (var t in radar.Targets) t.SetActivation(false);
        host.StepFrame();
        Assert.Equal(0, radar.Audio.numHostilesTracked);

        radar.Targets[0].SetActivation(true);
        host.StepSeconds(1f);
        // PlayCount runs on from the first part of the test: 1 + 1 = 2.
        Assert.Equal(2, radar.Alarm.PlayCount);
        Assert.Equal(1, radar.Audio.numHostilesTracked);
    }

    /// <summary>
    /// The count must fall by what was added on arrival. If the team were looked up again on
    /// leaving, "Friendly" would not match the hostile list and the count would stay at 1.
    /// </summary>
    [Fact]
    public void A_hostile_that_changes_team_while_tracked_is_still_counted_off_when_it_leaves()
    {
        var hostile = new Team("Hostile");
        var radar = BuildRadar(hostile, 1);
        using var host = radar.Host;
        var target = radar.Targets[0];

        target.SetActivation(true);
        host.StepFrame();
        target.Team = new Team("Friendly"); // a pilot of another team got in
        target.SetActivation(false);
        host.StepFrame();

        Assert.Equal(0, radar.Audio.numHostilesTracked);
    }

    /// <summary>
    /// A player is reported as such, even with no team. An AI pilot is reported as an enemy when
    /// its team is in the hostile list of the target's team, and otherwise not at all. With nobody
    /// aboard, nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(true, null, "player+ player-")]
    [InlineData(false, "Hostile", "enemy+ enemy-")]
    [InlineData(false, "Other", "")]
    [InlineData(null, null, "")] // empty vehicle
    public void Tracked_objects_hear_who_tracks_them(bool? occupantIsPlayer, string? occupantTeam, string expected)
    {
        var blue = new Team("Blue");
        var hostile = new Team("Hostile");
        // Hostility is judged from the target's side: blue lists the pilot's team, and the pilot's
        // team lists nobody.
        blue.hostileTeams.Add(hostile);
        var log = new List<string>();
        Trackable target = null!;
        Vehicle vehicle = null!;
        GameAgent? agent = null;
        using var host = TestScenes.HostWith(scene =>
        {
            RadarKit.AddManager(scene);
            vehicle = AgentKit.Ship("Ship");
            var tracker = vehicle.SceneObject.AddComponent<Tracker>();
            var emitter = vehicle.SceneObject.AddComponent<TrackerNotificationEmitter>();
            emitter.vehicle = vehicle;
            emitter.tracker = tracker;
            scene.Add(vehicle.SceneObject);
            if (occupantIsPlayer is bool isPlayer)
            {
                agent = AgentKit.Pilot("Pilot", isPlayer: isPlayer, withInput: false);
                // The "Hostile" row reuses the instance that is in blue's list; a new team of the
                // same name would be a different object.
                agent.team = occupantTeam == "Hostile" ? hostile : occupantTeam == null ? null : new Team(occupantTeam);
                scene.Add(agent.SceneObject);
            }

            target = RadarKit.Trackable("Target");
            target.team = blue;
            target.SetActivation(false);
            var receiver = target.SceneObject.AddComponent<TrackableNotificationReceiver>();
            receiver.trackable = target;
            receiver.onPlayerStartedTracking.AddListener(() => log.Add("player+"));
            receiver.onPlayerStoppedTracking.AddListener(() => log.Add("player-"));
            receiver.onEnemyStartedTracking.AddListener(() => log.Add("enemy+"));
            receiver.onEnemyStoppedTracking.AddListener(() => log.Add("enemy-"));
            scene.Add(target.SceneObject);
        });
        host.StepFrame();
        // The pilot enters before the target is activated, so the occupant is known when tracking
        // starts. In the empty-vehicle row agent is null and the call is skipped.
        agent?.EnterVehicle(vehicle);

        target.SetActivation(true);
        host.StepFrame();
        // The pilot is still aboard when tracking stops, which lets the "stopped" event be
        // attributed to the same occupant.
        target.SetActivation(false);
        host.StepFrame();

        Assert.Equal(expected, string.Join(" ", log));
    }
}
