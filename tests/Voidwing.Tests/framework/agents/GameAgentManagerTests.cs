/*
 * Tests which agent the GameAgentManager focuses and what it passes on from that agent. Most tests
 * build a scene through TestScenes.HostWith, attach listeners that collect into lists, step the
 * host, and compare the lists with the expected sequence. Stepping matters, because the manager
 * picks its starting focus when the first frame runs and not when it is created.
 * GameAgentManager.Instance is shared static state, so each host is disposed at the end of its
 * test.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class GameAgentManagerTests
{
    /// <summary>
    /// Returns the object for adding to a scene and hands out the component, so a test can set
    /// fields and listeners before the manager starts.
    /// </summary>
    private static SceneObject ManagerObject(out GameAgentManager manager, string name = "Agents")
    {
        var obj = new SceneObject(name);
        manager = obj.AddComponent<GameAgentManager>();
        return obj;
    }

    [Fact]
    public void Before_the_first_frame_the_first_player_agent_is_focused_and_its_later_enters_are_relayed()
    {
        // Assigned inside the scene callback, which has run by the time HostWith returns.
        GameAgentManager manager = null!;
        GameAgent ai = null!, player = null!;
        Vehicle ship = null!;
        var focusChanges = new List<GameAgent?>();
        var vehicleChanges = new List<Vehicle?>();
        using var host = TestScenes.HostWith(scene =>
        {
            ai = AgentKit.Pilot("AI", isPlayer: false);
            player = AgentKit.Pilot("Player");
            ship = AgentKit.Ship("Ship");
            player.startingVehicle = ship;
            scene.Add(ai.SceneObject);
            scene.Add(player.SceneObject);
            scene.Add(ship.SceneObject);
            scene.Add(ManagerObject(out manager)); // found last, still starts first
            manager.onFocusedGameAgentChanged.AddListener(focusChanges.Add);
            manager.onFocusedVehicleChanged.AddListener(vehicleChanges.Add);
        });
        Assert.Same(manager, GameAgentManager.Instance);

        host.StepFrame();

        Assert.Same(player, manager.FocusedGameAgent);
        Assert.Equal(new GameAgent?[] { player }, focusChanges);
        Assert.Equal(new Vehicle?[] { ship }, vehicleChanges); // relayed from the agent's own start
        // The focus and the GameAgents list are separate: the search sets the first without adding
        // to the second.
        Assert.Empty(manager.GameAgents); // focusing does not register

        player.ExitAllVehicles();
        // Leaving is relayed as a null vehicle, because the agent reports an empty enter after its
        // exit.
        Assert.Equal(new Vehicle?[] { ship, null }, vehicleChanges);
    }

    [Fact]
    public void A_starting_agent_already_in_a_vehicle_is_reported_once_before_the_first_frame()
    {
        GameAgent player = null!;
        Vehicle ship = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            player = AgentKit.Pilot("Player");
            ship = AgentKit.Ship("Ship");
            scene.Add(player.SceneObject);
            scene.Add(ship.SceneObject);
        });
        // The pilot boards before any manager exists, so the manager can't hear this enter and has
        // to report the current vehicle when it takes the focus.
        player.EnterVehicle(ship);

        var obj = ManagerObject(out var manager);
        // With the search off, the focus can only come from startingFocusedGameAgent.
        manager.findFirstPlayerInScene = false;
        manager.startingFocusedGameAgent = player;
        var vehicleChanges = new List<Vehicle?>();
        manager.onFocusedVehicleChanged.AddListener(vehicleChanges.Add);
        host.Engine.Scenes.ActiveScene!.Add(obj);
        host.StepFrame();

        Assert.Same(player, manager.FocusedGameAgent);
        // One entry shows that the vehicle is reported when the focus is taken, and not a second
        // time by a relayed event.
        Assert.Equal(new Vehicle?[] { ship }, vehicleChanges);
    }

    /// <summary>
    /// The rows are: search on but only an AI in the scene, a player present but search off, and
    /// both conditions met. The AI pilot is added first in each, so a search that ignored isPlayer
    /// would pick it.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Only_a_player_agent_found_by_the_search_is_focused(bool withPlayer, bool search, bool focused)
    {
        GameAgentManager manager = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            scene.Add(AgentKit.Pilot("AI", isPlayer: false).SceneObject);
            if (withPlayer) scene.Add(AgentKit.Pilot("Player").SceneObject);
            scene.Add(ManagerObject(out manager));
            manager.findFirstPlayerInScene = search;
        });
        host.StepFrame();
        // With no focus the name is null, so a single comparison covers both outcomes.
        Assert.Equal(focused ? "Player" : null, manager.FocusedGameAgent?.Name);
    }

    [Fact]
    public void Moving_the_focus_moves_the_relays_and_death_of_the_focused_agent_is_reported()
    {
        GameAgentManager manager = null!;
        GameAgent a = null!, b = null!;
        Vehicle ship = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            a = AgentKit.Pilot("A");
            b = AgentKit.Pilot("B");
            ship = AgentKit.Ship("Ship");
            foreach (var c in new Component[] { a, b, ship }) scene.Add(c.SceneObject);
            scene.Add(ManagerObject(out manager));
        });
        // Runs before the listeners are added, so the starting focus on A stays out of the
        // recorded calls.
        host.StepFrame();
        Assert.Same(a, manager.FocusedGameAgent);
        var calls = new List<string>();
        manager.onFocusedVehicleChanged.AddListener(v => calls.Add("vehicle:" + (v?.Name ?? "none")));
        manager.onFocusedGameAgentDied.AddListener(() => calls.Add("died"));
        manager.onFocusedGameAgentChanged.AddListener(g => calls.Add("focus:" + (g?.Name ?? "none")));

        // The second argument asks for the focus as well, so B is both listed and focused. What A
        // does from here on must leave no entry.
        manager.Register(b, true);
        a.EnterVehicle(ship);
        a.Kill();
        b.EnterVehicle(ship);
        b.Kill();

        // Traced: registering B gives "focus:B" and no vehicle entry, as B is on foot. A boards
        // and dies unheard. B then boards the same ship and dies, giving the last two entries.
        Assert.Equal(new[] { "focus:B", "vehicle:Ship", "died" }, calls);
        Assert.Equal(new[] { b }, manager.GameAgents);
    }

    [Fact]
    public void Unregistering_the_focused_agent_clears_the_focus_and_registration_allows_duplicates()
    {
        GameAgentManager manager = null!;
        GameAgent a = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            a = AgentKit.Pilot("A");
            scene.Add(a.SceneObject);
            scene.Add(ManagerObject(out manager));
        });
        // Set before the first frame, since the manager would otherwise focus A by itself and hide
        // what Register does.
        manager.findFirstPlayerInScene = false;
        host.StepFrame();
        manager.Register(a, true);
        // Adds A a second time and leaves the focus as it is. The list now holds A twice, and one
        // Unregister takes it down to a single entry.
        manager.Register(a, false);
        var focus = new List<GameAgent?>();
        manager.onFocusedGameAgentChanged.AddListener(focus.Add);
        var died = 0;
        manager.onFocusedGameAgentDied.AddListener(() => died++);

        manager.Unregister(a);

        Assert.Null(manager.FocusedGameAgent);
        // The focus is cleared although A is still listed once: the first removal is enough.
        Assert.Equal(new GameAgent?[] { null }, focus);
        Assert.Equal(new[] { a }, manager.GameAgents); // only the first occurrence goes
        a.Kill();
        Assert.Equal(0, died); // no listener left on the agent

        manager.SetFocusedGameAgent(null);
        // Setting null when the focus is already null still raises the event, so listeners must
        // cope with repeated reports of the same focus.
        Assert.Equal(new GameAgent?[] { null, null }, focus);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_does_nothing()
    {
        GameAgentManager first = null!, second = null!;
        SceneObject secondObj = null!;
        using var host = TestScenes.HostWith(scene =>
        {
            scene.Add(AgentKit.Pilot("Player").SceneObject);
            scene.Add(ManagerObject(out first, "First"));
            // Both managers are created in the same scene setup, and the one added first keeps the
            // Instance.
            secondObj = scene.Add(ManagerObject(out second, "Second"));
        });
        var focus = new List<GameAgent?>();
        second.onFocusedGameAgentChanged.AddListener(focus.Add);
        host.StepFrame();

        Assert.True(secondObj.IsDestroyed);
        Assert.Same(first, GameAgentManager.Instance);
        Assert.NotNull(first.FocusedGameAgent);
        // The second manager is destroyed before it could choose a focus, even though the scene
        // holds a player it would have found.
        Assert.Empty(focus);
    }

    [Fact]
    public void After_a_scene_reload_the_new_manager_takes_over()
    {
        using var host = TestScenes.HostWith(scene =>
        {
            scene.Add(AgentKit.Pilot("Player").SceneObject);
            // The managers are discarded here because the reload runs this callback again and
            // creates new ones; the test reads them through Instance.
            scene.Add(ManagerObject(out _));
        });
        host.StepFrame();
        var old = GameAgentManager.Instance;

        host.Engine.Scenes.ReloadActiveScene();
        // Gives the reload and the start of the new manager time to run before Instance is read
        // again.
        host.StepFrames(2);

        var current = GameAgentManager.Instance;
        Assert.NotNull(current);
        Assert.NotSame(old, current);
        // A static reference can outlive its scene, so the new Instance is also checked for being
        // live and for having found its player.
        Assert.False(current!.SceneObject.IsDestroyed);
        Assert.Equal("Player", current.FocusedGameAgent!.Name);
    }
}
