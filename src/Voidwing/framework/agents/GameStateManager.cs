using System.Collections;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Runs the scene through named game states: entering one sets the time scale, the global audio pause and the
/// cursor, then announces the state. One per scene: a second manager destroys its own scene object at creation.
/// Leaving any scene returns time, audio and cursor to their running, free values.
/// </summary>
[ExecutionOrder(-1000)]
public class GameStateManager : Component
{
    private const float ImmediateEntry = 0.0001f;

    public static GameStateManager? Instance => Singleton<GameStateManager>.Instance;

    public GameState? startingGameState;
    public GameState? currentGameState;
    public List<GameStateInstance> gameStates = new();

    /// <summary>The pending delayed entry, if any.</summary>
    public Routine? enterGameStateRoutine;

    public GameEvent<GameState> onEnteredGameState = new();

    /// <summary>True while a delayed entry waits; requests are ignored meanwhile.</summary>
    public bool enteringState;

    private readonly Action<Scene> sceneUnloaded;
    private Engine? sceneManagerEngine;
    private bool isDuplicate;

    public GameStateManager()
    {
        sceneUnloaded = OnSceneUnloaded;
    }

    public GameState? CurrentGameState => currentGameState;

    protected override void Awake()
    {
        if (!Singleton<GameStateManager>.TryRegister(this))
        {
            isDuplicate = true;
            Engine.Destroy(SceneObject);
            return;
        }
        sceneManagerEngine = Engine;
        sceneManagerEngine.Scenes.onSceneUnloaded.AddListener(sceneUnloaded);
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        EnterGameState(startingGameState);
    }

    /// <summary>
    /// Requests a state. Ignored while a delayed entry waits, for a state without an entry, and when the entry
    /// restricts the states it may be entered from. A delayed entry waits in real time, so it also ends in a frozen state.
    /// </summary>
    public void EnterGameState(GameState? state)
    {
        if (enteringState || state == null) return;
        for (int i = 0; i < gameStates.Count; i++)
        {
            var entry = gameStates[i];
            if (entry == null || !ReferenceEquals(entry.gameState, state)) continue;
            if (entry.restrictEntryStates && (currentGameState == null || !entry.allowedEntryStates.Contains(currentGameState))) return;
            if (entry.pauseBeforeEntry <= ImmediateEntry)
            {
                ApplyEntry(entry);
                continue;
            }
            enteringState = true;
            enterGameStateRoutine = StartRoutine(EnterAfterPause(entry));
            return;
        }
    }

    public void SetCursorVisible(bool visible) => CursorState.Of(Engine).Visible = visible;

    public void SetCursorLock(bool locked) => CursorState.Of(Engine).SetLocked(locked);

    /// <summary>Locks the cursor, which centres it, and restores the previous lock.</summary>
    public void CenterCursor()
    {
        var cursor = CursorState.Of(Engine);
        bool wasLocked = cursor.Locked;
        SetCursorLock(true);
        SetCursorLock(wasLocked);
    }

    private IEnumerator EnterAfterPause(GameStateInstance entry)
    {
        yield return new WaitForSecondsRealtime(entry.pauseBeforeEntry);
        enteringState = false;
        enterGameStateRoutine = null;
        ApplyEntry(entry);
    }

    private void ApplyEntry(GameStateInstance entry)
    {
        if (enterGameStateRoutine != null) StopRoutine(enterGameStateRoutine);
        enterGameStateRoutine = null;
        enteringState = false;

        var state = entry.gameState!;
        currentGameState = state;
        Time.TimeScale = entry.freezeTimeOnEntry ? 0f : 1f;
        AudioSystem.Of(Engine).Paused = entry.freezeTimeOnEntry;
        SetCursorVisible(entry.showCursor);
        if (entry.centerCursorAtStart) CenterCursor();
        SetCursorLock(entry.lockCursor);
        onEnteredGameState.Invoke(state);
    }

    protected override void OnDestroy()
    {
        if (sceneManagerEngine == null) return;
        var engine = sceneManagerEngine;
        engine.Scenes.onSceneUnloaded.RemoveListener(sceneUnloaded);
        sceneManagerEngine = null;
        // The engine destroys a scene's objects before it announces the unload: serve this scene's unload now.
        if (SceneObject.Scene is { IsUnloading: true }) FreeTimeAudioAndCursor(engine);
    }

    private void OnSceneUnloaded(Scene scene) => FreeTimeAudioAndCursor(sceneManagerEngine ?? Engine);

    private static void FreeTimeAudioAndCursor(Engine engine)
    {
        CursorState.Of(engine).Visible = true;
        CursorState.Of(engine).SetLocked(false);
        engine.Time.TimeScale = 1f;
        AudioSystem.Of(engine).Paused = false;
    }
}
