using System.Collections;
using System.Globalization;
using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// Runs one level of the level scene: takes the level chosen in the menu, instantiates its template under the
/// "Level" object, drains the timer bar, and ends the level. A level with waves (a <see cref="WavesController"/>
/// inside it) is cleared when every wave is destroyed and no active "EnemyObj" is left in it; a level without waves
/// when no active "EnemyObj" is left. Cleared for <see cref="EndDelay"/> seconds of game time, the level is won: the game freezes, the transition
/// advert shows, the reward is paid and the next level unlocked under the win screen. An empty timer bar shows the
/// lose screen <see cref="EndDelay"/> seconds later over the running level, and so does the player's ship being
/// destroyed (<see cref="OnPlayerDestroyed"/>) at once. The one-time actions happen for whichever screen comes
/// first; <see cref="Result"/> reports the first end.
/// </summary>
[ExecutionOrder(-900)]
public class LevelController : Component
{
    public const string LevelObjectName = "Level";
    public const string EnemyTag = "EnemyObj";

    /// <summary>Game seconds between the end condition and its screen.</summary>
    public const float EndDelay = 3f;

    public const float BaseTime = 100f;
    public const float TimePerLevel = 5f;

    /// <summary>Level index from which a win pays <see cref="LateLevelReward"/>.</summary>
    public const int LateLevelIndex = 10;
    public const int EarlyLevelReward = 300;
    public const int LateLevelReward = 500;

    /// <summary>One template per level, by level index.</summary>
    public List<Template?> levels = new();

    public Transform[] hiddenLevelItems = Array.Empty<Transform>();

    /// <summary>The win screen.</summary>
    public SceneObject? LevelMenuCanvas;

    public int activeLevel;

    /// <summary>The instantiated level.</summary>
    public SceneObject? newLevel;

    /// <summary>Reward label of the win screen.</summary>
    public Text? levelMoney;

    public bool isActive;

    /// <summary>The touch flight controls, hidden on win and lose.</summary>
    public SceneObject? MobileUI;

    /// <summary>0 until the win or lose screen has been shown once.</summary>
    public int oneMoreTime;

    public Image? timerBar;

    /// <summary>Seconds the timer bar takes to drain.</summary>
    public float timer;

    public SceneObject? losePanel;

    /// <summary>Health type of the player's hull, for the hull fraction of <see cref="Result"/>; none counts every damageable.</summary>
    public HealthType? hullType;

    /// <summary>A demo run behind the menu: no advert, no reward, no unlock.</summary>
    public bool attractMode;

    private readonly WaitForSeconds endWait = new(EndDelay);
    private readonly ShotCounter shots = new();
    private readonly EnemyHitCounter enemyHits = new();
    private readonly Action<Vehicle?> focusedVehicleChanged;
    private readonly Action enemyDestroyed;
    private readonly List<Damageable> hullParts = new();
    private WavesController? waves;
    private Vehicle? playerVehicle;
    private bool winPending;
    private bool losePending;
    private bool loseDue;
    private float startTime;
    private float clearedTime;
    private float timeoutTime;
    private int kills;
    private int enemies;
    private LevelOutcome outcome;
    private LevelEndReason endReason;
    private float endTime;

    public LevelController()
    {
        focusedVehicleChanged = OnFocusedVehicleChanged;
        enemyDestroyed = () => kills++;
    }

    /// <summary>The reward of winning a level index.</summary>
    public static int LevelReward(int levelIndex) => levelIndex < LateLevelIndex ? EarlyLevelReward : LateLevelReward;

    /// <summary>Seconds the timer of a level index lasts.</summary>
    public static float LevelTime(int levelIndex) => BaseTime + TimePerLevel * levelIndex;

    /// <summary>A win routine is waiting out its delay.</summary>
    public bool WinPending => winPending;

    /// <summary>A lose routine is waiting out its delay.</summary>
    public bool LosePending => losePending;

    /// <summary>The waves of the instantiated level, if it has any.</summary>
    public WavesController? Waves => waves;

    /// <summary>Seconds left on the timer bar; the full time while there is no bar.</summary>
    public float SecondsLeft => timerBar is { IsDestroyed: false } bar ? Math.Clamp(bar.FillAmount, 0f, 1f) * timer : timer;

    /// <summary>Members of the level's waves not destroyed yet.</summary>
    public int EnemiesLeft => Math.Max(enemies - kills, 0);

    /// <summary>The level's results so far.</summary>
    public LevelResult Result
    {
        get
        {
            float seconds = outcome == LevelOutcome.Running ? Time.Time - startTime : endTime - startTime;
            return new LevelResult(outcome, endReason, MathF.Max(seconds, 0f), kills, enemies, PlayerHull(),
                shots.Shots, shots.Hits, enemyHits.Hits);
        }
    }

    protected override void Awake()
    {
        oneMoreTime = 0;
        // Any choice (0 included) is taken; -1 means it was already consumed, so a reload plays the last active level.
        if (MenuController.chooseLevel >= 0)
        {
            activeLevel = MenuController.chooseLevel;
            ShopStaticController.lastActiveLevel = MenuController.chooseLevel;
            MenuController.chooseLevel = -1;
        }
        else
        {
            activeLevel = ShopStaticController.lastActiveLevel;
        }
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        startTime = Time.Time;
        InstantiateLevel();
        timer = LevelTime(activeLevel);
        CountEnemies();
        var agents = GameAgentManager.Instance;
        if (agents != null)
        {
            agents.onFocusedVehicleChanged.AddListener(focusedVehicleChanged);
            if (agents.FocusedGameAgent?.Vehicle is { } current) OnFocusedVehicleChanged(current);
        }
    }

    /// <summary>Finds the level's waves once and counts their members and losses.</summary>
    private void CountEnemies()
    {
        waves = newLevel?.GetComponentInChildren<WavesController>(includeInactive: true);
        if (waves == null) return;
        var list = waves.waveControllers;
        for (int w = 0; w < list.Count; w++)
        {
            if (list[w] == null) continue;
            var spawners = list[w].spawners;
            for (int s = 0; s < spawners.Count; s++)
            {
                if (spawners[s] == null) continue;
                enemies++;
                spawners[s].onDestroyed.AddListener(enemyDestroyed);
            }
        }
    }

    private void OnFocusedVehicleChanged(Vehicle? vehicle)
    {
        if (vehicle == null || ReferenceEquals(vehicle, playerVehicle)) return;
        playerVehicle = vehicle;
        shots.Attach(vehicle);
        enemyHits.Attach(vehicle);
        hullParts.Clear();
        vehicle.SceneObject.GetComponentsInChildren(hullParts, includeInactive: true);
        if (hullType != null) hullParts.RemoveAll(d => !ReferenceEquals(d.healthType, hullType));
    }

    private float PlayerHull()
    {
        var vehicle = playerVehicle;
        if (vehicle == null) return 1f;
        if (vehicle.IsDestroyed || vehicle.Destroyed) return 0f;
        float current = 0f, full = 0f;
        for (int i = 0; i < hullParts.Count; i++)
        {
            if (hullParts[i].IsDestroyed) continue;
            current += MathF.Max(hullParts[i].CurrentHealth, 0f);
            full += hullParts[i].StartingHealth;
        }
        return full > 0f ? Math.Clamp(current / full, 0f, 1f) : 1f;
    }

    /// <summary>The level's enemies are all gone: every wave (if any) destroyed and no active enemy tag left in the level.</summary>
    public bool Cleared
    {
        get
        {
            // Waves must all be destroyed first (enemies hide between waves); then no active enemy tag may be left.
            if (waves != null && (waves.IsDestroyed || !waves.wavesDestroyed)) return false;
            return newLevel is { IsDestroyed: false } level && !HasActiveEnemy(level.Transform);
        }
    }

    private void InstantiateLevel()
    {
        if (levels.Count == 0)
        {
            Log.Error("LevelController has no level templates; no level is instantiated.");
            return;
        }
        var template = levels[Math.Clamp(activeLevel, 0, levels.Count - 1)];
        if (template == null)
        {
            Log.Error("LevelController level template for level " + activeLevel + " is missing; no level is instantiated.");
            return;
        }
        var root = Engine.Scenes.Find(LevelObjectName);
        if (root == null) Log.Error("No scene object named \"" + LevelObjectName + "\"; the level is left at the scene root.");
        // Instantiated at its own world placement, then parented with that placement kept.
        var level = Engine.Instantiate(template);
        if (root != null) level.Transform.SetParent(root.Transform, true);
        level.SetActive(true);
        newLevel = level;
    }

    protected override void Update()
    {
        if (!winPending && Cleared)
        {
            winPending = true;
            clearedTime = Time.Time;
            StartRoutine(WinAfterDelay());
        }

        var bar = timerBar;
        if (bar == null || bar.IsDestroyed) return;
        if (bar.FillAmount == 0f)
        {
            // Empty for the delay: the lose screen is shown again every frame game time runs while the bar stays empty.
            if (loseDue)
            {
                if (Time.DeltaTime > 0f) LosePanel();
            }
            // One lose routine for the empty bar, so a frozen game does not pile them up.
            else if (!losePending)
            {
                losePending = true;
                timeoutTime = Time.Time;
                StartRoutine(LoseAfterDelay());
            }
            return;
        }
        loseDue = false;
        bar.FillAmount = timer > 0f ? bar.FillAmount - Time.DeltaTime / timer : 0f;
    }

    /// <summary>True when an active object tagged <see cref="EnemyTag"/> is in the hierarchy (the root included).</summary>
    public static bool HasActiveEnemy(Transform root)
    {
        if (!root.SceneObject.ActiveSelf) return false;
        if (root.SceneObject.Tag == EnemyTag) return true;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (HasActiveEnemy(root.GetChild(i))) return true;
        }
        return false;
    }

    private IEnumerator WinAfterDelay()
    {
        yield return endWait;
        winPending = false;
        // Enemies may have appeared during the wait (a wave arriving); then the test starts over.
        if (Cleared)
        {
            RecordEnd(LevelOutcome.Won, LevelEndReason.Cleared, clearedTime);
            LevelMenu();
        }
    }

    private IEnumerator LoseAfterDelay()
    {
        yield return endWait;
        losePending = false;
        loseDue = true;
        RecordEnd(LevelOutcome.Lost, LevelEndReason.Timeout, timeoutTime);
        LosePanel();
    }

    /// <summary>Game seconds between the player's ship being destroyed and the lose screen; 0 shows it at once.</summary>
    public float destroyedScreenDelay;

    /// <summary>The player's ship was destroyed: the level is lost at once, its screen after <see cref="destroyedScreenDelay"/>.</summary>
    public void OnPlayerDestroyed()
    {
        RecordEnd(LevelOutcome.Lost, LevelEndReason.Destroyed, Time.Time);
        if (destroyedScreenDelay > 0f) StartRoutine(LoseAfter(destroyedScreenDelay));
        else LosePanel();
    }

    private IEnumerator LoseAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        LosePanel();
    }

    /// <summary>Keeps the first end of the level for <see cref="Result"/>.</summary>
    private void RecordEnd(LevelOutcome result, LevelEndReason reason, float time)
    {
        if (outcome != LevelOutcome.Running) return;
        outcome = result;
        endReason = reason;
        endTime = time;
    }

    /// <summary>The win screen: freezes the level; the first end screen also shows the advert, pays and unlocks.</summary>
    public virtual void LevelMenu()
    {
        RecordEnd(LevelOutcome.Won, LevelEndReason.Cleared, Time.Time);
        Time.TimeScale = 0f;
        if (oneMoreTime == 0 && !attractMode)
        {
            ShowTransitionAdvert();
            int reward = LevelReward(activeLevel);
            if (levelMoney != null) levelMoney.Value = reward.ToString(CultureInfo.InvariantCulture);
            var store = PreferenceAccess.GetStore(Engine);
            if (store != null)
            {
                store.AddInt(PreferenceKeys.Money, reward);
                store.SetInt(PreferenceKeys.LevelForIndex(activeLevel + 1), 1);
            }
            oneMoreTime = 1;
        }
        MobileUI?.SetActive(false);
        LevelMenuCanvas?.SetActive(true);
    }

    /// <summary>The lose screen over the running level; the first end screen also shows the advert.</summary>
    public virtual void LosePanel()
    {
        RecordEnd(LevelOutcome.Lost, LevelEndReason.Timeout, Time.Time);
        if (oneMoreTime == 0 && !attractMode)
        {
            ShowTransitionAdvert();
            oneMoreTime = 1;
        }
        MobileUI?.SetActive(false);
        losePanel?.SetActive(true);
    }

    /// <summary>The win screen's reward button: a rewarded advert that pays the level reward again.</summary>
    public void SelectRewardButton()
    {
        var ads = AdsController.Instance;
        if (ads == null)
        {
            Log.Warning(AdsController.MissingInstanceWarning);
            return;
        }
        ads.RewardAds(true);
    }

    private static void ShowTransitionAdvert()
    {
        var ads = AdsController.Instance;
        if (ads == null) Log.Warning(AdsController.MissingInstanceWarning);
        else ads.TransitionAds();
    }
}
