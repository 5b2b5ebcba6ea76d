/*
 * Runs the game state manager on a headless engine host and checks what entering a state does to
 * time scale, audio pause and cursor, which requests are refused or delayed, and how dependent
 * components follow the state. Host builds a scene around a manager from NewManager and steps one
 * frame, so tests begin with the starting state entered. Enabler and FakeHUD append callbacks to
 * lists, which lets tests check order and repetition as well as the final state. The tests about
 * reloads and unloading build their host directly, because they need a build list of scenes.
 */
using Kelm.Corvane;
using Voidwing.Platform;
using Voidwing.Tests.Platform;

namespace Voidwing.Tests.Framework.Agents;

public class GameStateTests
{
    /// <summary>
    /// The tests check the current state with Assert.Same, so configurations and requests must
    /// share these instances; an equal name on a new object would not satisfy them.
    /// </summary>
    private static readonly GameState Gameplay = new("Gameplay");
    private static readonly GameState Paused = new("Paused");
    private static readonly GameState Menu = new("Menu");

    /// <summary>Gameplay runs with a hidden, locked cursor; Paused freezes with a free, visible one; Menu only after Paused.</summary>
    private static List<GameStateInstance> States(float menuDelay = 0f, float gameplayDelay = 0f) => new()
    {
        new GameStateInstance { gameState = Gameplay, lockCursor = true, centerCursorAtStart = true, pauseBeforeEntry = gameplayDelay },
        new GameStateInstance { gameState = Paused, freezeTimeOnEntry = true, showCursor = true },
        new GameStateInstance
        {
            gameState = Menu, freezeTimeOnEntry = true, showCursor = true, pauseBeforeEntry = menuDelay,
            restrictEntryStates = true, allowedEntryStates = { Paused },
        },
    };

    private static GameStateManager NewManager(GameState? starting, List<GameStateInstance> states)
    {
        // The object is returned outside any scene, so the starting state and the configurations
        // are in place before the caller adds it.
        var manager = new SceneObject("GameStateManager").AddComponent<GameStateManager>();
        manager.startingGameState = starting;
        manager.gameStates = states;
        return manager;
    }

    private static HeadlessHost Host(out GameStateManager manager, GameState? starting = null, List<GameStateInstance>? states = null, Action<Scene>? more = null)
    {
        // A lambda cannot capture an out parameter, so the scene callback fills this local and the
        // method copies it to manager afterwards.
        GameStateManager built = null!;
        var host = TestScenes.HostWith(scene =>
        {
            // Runs ahead of the manager's creation, so objects added here are in the scene before
            // it.
            more?.Invoke(scene);
            built = NewManager(starting ?? Gameplay, states ?? States());
            scene.Add(built.SceneObject);
        });
        // Tests read CurrentGameState right after Host returns, so the first frame has to be
        // stepped here.
        host.StepFrame();
        manager = built;
        return host;
    }

    [Fact]
    public void Entering_sets_time_audio_and_cursor_and_announces_the_state()
    {
        using var host = Host(out var manager);
        var engine = host.Engine;
        var cursor = CursorState.Of(engine);
        var audio = AudioSystem.Of(engine);
        var entered = new List<GameState>();
        // Subscribing after Host has stepped its frame leaves the starting entry out of the list,
        // which is why two entries are expected below rather than three.
        manager.onEnteredGameState.AddListener(entered.Add);

        Assert.Same(Gameplay, manager.CurrentGameState);
        // Gameplay sets neither freezeTimeOnEntry nor showCursor, so time runs at 1, audio plays
        // and the cursor is hidden; lockCursor gives the final true.
        Assert.Equal((1f, false, false, true), (engine.Time.TimeScale, audio.Paused, cursor.Visible, cursor.Locked));
        Assert.True(cursor.CenterRequested);

        manager.EnterGameState(Paused);
        Assert.Equal((0f, true, true, false), (engine.Time.TimeScale, audio.Paused, cursor.Visible, cursor.Locked));

        // Cleared by hand so that the request seen after returning to Gameplay must come from that
        // entry and not be left over from the start.
        cursor.CenterRequested = false;
        manager.EnterGameState(Gameplay);
        Assert.Equal((1f, false, false, true), (engine.Time.TimeScale, audio.Paused, cursor.Visible, cursor.Locked));
        Assert.True(cursor.CenterRequested);
        Assert.Equal(new[] { Paused, Gameplay }, entered);

        // A state without a configuration and a null state are both ignored: the current state
        // stays Gameplay and no third event is raised.
        manager.EnterGameState(new GameState("Unknown"));
        manager.EnterGameState(null);
        Assert.Same(Gameplay, manager.CurrentGameState);
        Assert.Equal(2, entered.Count);
    }

    [Fact]
    public void Centring_the_cursor_keeps_its_lock_state()
    {
        // Paused leaves the cursor unlocked, so a CenterCursor that locked it as a side effect
        // would show up in the last assertion.
        using var host = Host(out var manager, Paused);
        var cursor = CursorState.Of(host.Engine);
        cursor.CenterRequested = false;
        manager.CenterCursor();
        Assert.True(cursor.CenterRequested);
        Assert.False(cursor.Locked);
    }

    [Theory]
    [InlineData("Gameplay", false)]
    [InlineData("Paused", true)]
    public void A_restricted_state_is_entered_only_from_an_allowed_state(string from, bool entered)
    {
        using var host = Host(out var manager, from == "Paused" ? Paused : Gameplay);
        manager.EnterGameState(Menu);
        // Menu has no delay here, so the outcome is settled when EnterGameState returns. Menu
        // lists Paused as its allowed predecessor: from Gameplay the request is refused and the
        // expression falls through to the starting state.
        Assert.Same(entered ? Menu : from == "Paused" ? Paused : Gameplay, manager.CurrentGameState);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a frozen state: the wait is in real time and still ends
    public void A_delayed_entry_waits_in_real_time_and_blocks_other_requests(float timeScale)
    {
        // Only Gameplay gets the delay, so the start in Paused is complete before the test makes
        // its request.
        using var host = Host(out var manager, Paused, States(gameplayDelay: 0.5f));
        // Overrides the zero that entering Paused has set, so the 1f case waits under a running
        // clock and the 0f case under a frozen one.
        host.Engine.Time.TimeScale = timeScale;
        host.FrameTime = 0.05f;

        manager.EnterGameState(Gameplay);
        Assert.True(manager.enteringState);
        manager.EnterGameState(Menu); // would be allowed from Paused, but an entry is pending
        // The delay is 0.5 s: after 0.3 s the entry must still be pending, and the second step
        // brings the total to 0.6 s, past the end.
        host.StepSeconds(0.3f);
        Assert.Same(Paused, manager.CurrentGameState);
        Assert.True(manager.enteringState);

        host.StepSeconds(0.3f);
        // Finding Gameplay here also shows that the Menu request was dropped, not queued to follow
        // the pending entry.
        Assert.Same(Gameplay, manager.CurrentGameState);
        Assert.False(manager.enteringState);
        // In the 0f case this proves that completing the entry restores the time scale, as nothing
        // else in the test sets it back to 1.
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        // With enteringState false again, a state without delay is entered within the call, so no
        // frame is stepped before the check.
        manager.EnterGameState(Paused);
        Assert.Same(Paused, manager.CurrentGameState);
    }

    [Fact]
    public void Enablers_created_before_or_after_the_manager_follow_the_current_state_once()
    {
        var early = new List<string>();
        using var host = TestScenes.HostWith(scene => scene.Add(Enabler(early).SceneObject));
        // With no manager in the scene the enabler has no state to follow and must raise neither
        // event.
        host.StepFrame();
        Assert.Empty(early);

        var scene = host.Engine.Scenes.ActiveScene!;
        scene.Add(NewManager(Gameplay, States()).SceneObject);
        // Two frames are stepped but one event is expected, so an enabler that reported the same
        // state again on a later frame would fail.
        host.StepFrames(2);
        Assert.Equal(new[] { "compatible" }, early);

        var late = new List<string>();
        // The manager is already in Gameplay, and no frame is stepped before the assertion: a late
        // enabler has to catch up while it is being added.
        scene.Add(Enabler(late).SceneObject);
        Assert.Equal(new[] { "compatible" }, late);

        GameStateManager.Instance!.EnterGameState(Paused);
        host.StepFrame();
        Assert.Equal(new[] { "compatible", "incompatible" }, early);
        Assert.Equal(new[] { "compatible", "incompatible" }, late);
    }

    [Fact]
    public void The_HUD_enabler_switches_the_vehicles_HUD_and_catches_up_when_the_vehicle_is_set()
    {
        using var host = Host(out var manager);
        var ship = AgentKit.Ship("Ship");
        // The HUD sits on a child object, so SetVehicle has to look below the vehicle's root to
        // find it.
        var hud = ship.SceneObject.CreateChild("HUD").AddComponent<FakeHUD>();
        host.Engine.Scenes.ActiveScene!.Add(ship.SceneObject);
        var enablerObject = new SceneObject("HUDEnabler");
        var enabler = enablerObject.AddComponent<GameStateHUDEnabler>();
        enabler.HUDActiveGameStates.Add(Gameplay);
        host.Engine.Scenes.ActiveScene!.Add(enablerObject);

        // Gameplay was entered before the vehicle was known, so the first true comes from
        // SetVehicle applying the current state, not from a state change.
        enabler.SetVehicle(ship);
        Assert.Same(hud, enabler.hudManager);
        Assert.Equal(new[] { true }, hud.Calls);

        // Paused is missing from HUDActiveGameStates, so entering it deactivates the HUD; the
        // return to Gameplay activates it again. Both happen within the calls, without a frame.
        manager.EnterGameState(Paused);
        manager.EnterGameState(Gameplay);
        Assert.Equal(new[] { true, false, true }, hud.Calls);

        // Once the references are cleared, entering Paused must not reach the old HUD, so the
        // count stays at 3.
        enabler.ClearReferences();
        manager.EnterGameState(Paused);
        Assert.Equal(3, hud.Calls.Count);
    }

    [Theory]
    [InlineData(true, "Gameplay", true)]
    [InlineData(true, "Paused", false)]
    [InlineData(false, "Gameplay", false)]
    public void The_compatibility_checker_and_the_entry_component_use_the_live_manager(bool withManager, string state, bool compatible)
    {
        var target = state == "Paused" ? Paused : Gameplay;
        // Starting in Paused makes the "Gameplay" case a real transition. The other branch gives
        // an empty scene, so that there is no live manager.
        using var host = withManager ? Host(out _, Paused) : TestScenes.HostWith(_ => { });
        host.StepFrame();
        var obj = host.Engine.Scenes.ActiveScene!.CreateObject("Button");
        var checker = obj.AddComponent<GameStateCompatibilityChecker>();
        checker.compatibleGameStates.Add(Gameplay);
        var enter = obj.AddComponent<GameStateEnter>();
        enter.defaultGameState = target;

        // Capture begins after the setup, so the count covers just the entry request and the
        // compatibility check. Without a manager they log one warning between them and the checker
        // answers false, even for Gameplay.
        using var log = Log.Capture();
        enter.EnterGameState();
        Assert.Equal(compatible, checker.IsCompatibleGameState);
        Assert.Equal(withManager ? 0 : 1, log.Warnings.Count());
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object()
    {
        using var host = Host(out var first);
        var second = NewManager(Paused, States());
        // A sibling component that must die too, which shows that the whole object is destroyed
        // and not just the duplicate manager.
        var other = second.SceneObject.AddComponent<GameStateEnter>();
        host.Engine.Scenes.ActiveScene!.Add(second.SceneObject);
        host.StepFrame();

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(other.IsDestroyed);
        Assert.Same(first, GameStateManager.Instance);
        // The duplicate was set to start in Paused, so Gameplay here shows that the first manager
        // kept its own state.
        Assert.Same(Gameplay, first.CurrentGameState);
    }

    [Fact]
    public void After_a_scene_reload_the_new_manager_is_the_instance_and_leaving_a_scene_frees_time_audio_and_cursor()
    {
        using var host = new HeadlessHost();
        var managers = new List<GameStateManager>();
        var enablerCalls = new List<string>();
        // The callback runs on each load of "Level" and appends a manager, so managers[0] belongs
        // to the first load and managers[1] to the reload. Build order gives "Level" index 0 and
        // "Empty" index 1.
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Level", scene =>
        {
            var manager = NewManager(Paused, States());
            managers.Add(manager);
            scene.Add(manager.SceneObject);
        }));
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Empty", _ => { }));
        var persistentEnabler = Enabler(enablerCalls);
        host.LoadScene(0);
        host.Engine.Scenes.ActiveScene!.Add(persistentEnabler.SceneObject);
        // Surviving the reload lets one enabler meet both managers; each starts in Paused, so it
        // records "incompatible" twice.
        host.Engine.Scenes.KeepAcrossLoads(persistentEnabler.SceneObject);
        host.StepFrame();
        var cursor = CursorState.Of(host.Engine);
        var audio = AudioSystem.Of(host.Engine);
        Assert.Equal((0f, true), (host.Engine.Time.TimeScale, audio.Paused));
        // Baseline with one live manager. An equal count after the reload means the old listener
        // went as the new one came; one less in "Empty" means the last was removed.
        int unloadListeners = host.Engine.Scenes.onSceneUnloaded.ListenerCount;

        host.Engine.Scenes.ReloadActiveScene();
        host.StepFrames(2);
        Assert.Equal(2, managers.Count);
        Assert.False(managers[1].SceneObject.IsDestroyed);
        Assert.Same(managers[1], GameStateManager.Instance);
        Assert.Same(Paused, managers[1].CurrentGameState);
        Assert.Equal(unloadListeners, host.Engine.Scenes.onSceneUnloaded.ListenerCount);
        Assert.Equal(new[] { "incompatible", "incompatible" }, enablerCalls); // followed the new manager

        managers[1].EnterGameState(Menu);
        // Menu leaves the cursor unlocked, so it is locked by hand to make the unlocked cursor
        // below a result of leaving the scene.
        cursor.SetLocked(true);
        host.Engine.Scenes.LoadScene(1);
        host.StepFrame();
        Assert.Null(GameStateManager.Instance);
        Assert.Equal((1f, false, true, false), (host.Engine.Time.TimeScale, audio.Paused, cursor.Visible, cursor.Locked));
        Assert.Equal(unloadListeners - 1, host.Engine.Scenes.onSceneUnloaded.ListenerCount);
    }

    [Fact]
    public void A_manager_destroyed_within_its_scene_stops_listening_for_unloads_at_once()
    {
        using var host = new HeadlessHost();
        GameStateManager manager = null!;
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Level", scene =>
        {
            manager = NewManager(Gameplay, States());
            scene.Add(manager.SceneObject);
        }));
        host.Engine.Scenes.AddToBuildList(new SceneDefinition("Empty", _ => { }));
        host.LoadScene(0);
        host.StepFrame();
        int unloadListeners = host.Engine.Scenes.onSceneUnloaded.ListenerCount;

        // Destroys the manager while its scene stays loaded, so its listener has to go with the
        // object and cannot wait for an unload.
        host.Engine.Destroy(manager.SceneObject);
        host.StepFrame();
        Assert.Equal(unloadListeners - 1, host.Engine.Scenes.onSceneUnloaded.ListenerCount);

        // Nothing of the destroyed manager acts on the next unload.
        host.Engine.Time.TimeScale = 0.5f;
        // None of the configured states sets 0.5, so the value works as a marker: a listener still
        // active would reset it to 1, as leaving a scene does with a live manager.
        host.Engine.Scenes.LoadScene(1);
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
        Assert.Equal(unloadListeners - 1, host.Engine.Scenes.onSceneUnloaded.ListenerCount);
    }

    /// <summary>A detached enabler compatible with gameplay that records its events.</summary>
    private static GameStateEnabler Enabler(List<string> calls)
    {
        var enabler = new SceneObject("Enabler").AddComponent<GameStateEnabler>();
        enabler.compatibleGameStates.Add(Gameplay);
        // Listeners are attached before the object joins a scene; otherwise the catch-up event
        // raised while it is added would be missed.
        enabler.onCompatibleGameStateEntered.AddListener(() => calls.Add("compatible"));
        enabler.onIncompatibleGameStateEntered.AddListener(() => calls.Add("incompatible"));
        return enabler;
    }
}

/// <summary>A HUD that records activations (true) and deactivations (false).</summary>
internal class FakeHUD : Component, IActivatableHUD
{
    public List<bool> Calls { get; } = new();

    public void ActivateHUD() => Calls.Add(true);

    public void DeactivateHUD() => Calls.Add(false);
}
