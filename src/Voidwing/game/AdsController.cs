using System.Collections;
using System.Globalization;
using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// The application's advert controller: keeps one transition (interstitial) and one rewarded advert loaded,
/// shows them on request and pays the reward when the network reports it earned: +300 money to the main menu,
/// or the level reward once more on the level's win screen (<see cref="x2"/>). The first controller becomes the
/// instance and survives scene loads; later copies still initialise and load adverts of their own. A failed
/// rewarded load is retried after a back-off that doubles up to <see cref="maxRetryDelay"/>.
/// </summary>
[ExecutionOrder(-1000)]
public class AdsController : Component
{
    public const string MissingInstanceWarning = "No AdsController is available; the advert is not shown.";
    public const string MissingServiceWarning = "No advertising service is installed; adverts are not loaded.";
    public const string MissingSettingsWarning = "No advert unit identifiers are set; adverts are not loaded.";
    public const int MenuReward = 300;

    public static AdsController? Instance => Singleton<AdsController>.Instance;

    public IInterstitialAd? interstitial;

    public IRewardedAd? rewardedAd;

    /// <summary>The object of the main menu's <see cref="MenuAds"/>, which registers itself here.</summary>
    public SceneObject? _adsController;

    /// <summary>Destination of the next reward: false the main menu, true the level's win screen.</summary>
    public bool x2;

    /// <summary>A rewarded advert is loaded and can be offered.</summary>
    public bool rewAds;

    /// <summary>Unscaled seconds before the first retry of a failed rewarded load.</summary>
    public float firstRetryDelay = 2f;

    public float maxRetryDelay = 60f;

    private IAdService? service;
    private AdSettings? settings;
    private bool rewardedLoading;
    private float retryDelay;
    private int retryGeneration;
    private Action? onLoaded, onOpening, onClosed;
    private Action<AdError>? onFailedToLoad, onFailedToShow;
    private Action<AdReward>? onEarned;

    /// <summary>Seconds the next retry of a failed rewarded load waits.</summary>
    public float NextRetryDelay => retryDelay;

    /// <summary>A retry of a failed rewarded load is waiting.</summary>
    public bool RetryPending { get; private set; }

    protected override void Awake()
    {
        if (Instance == null && Singleton<AdsController>.TryRegister(this)) Engine.Scenes.KeepAcrossLoads(SceneObject);
        retryDelay = firstRetryDelay;
        onLoaded = HandleRewardedAdLoaded;
        onFailedToLoad = HandleRewardedAdFailedToLoad;
        onOpening = HandleRewardedAdOpening;
        onFailedToShow = HandleRewardedAdFailedToShow;
        onEarned = HandleUserEarnedReward;
        onClosed = HandleRewardedAdClosed;

        service = Engine.Services.Get<IAdService>();
        if (service == null)
        {
            Log.Warning(MissingServiceWarning);
            return;
        }
        settings = Engine.Services.Get<AdSettings>();
        if (settings == null)
        {
            Log.Warning(MissingSettingsWarning);
            return;
        }
        service.Initialize(static () => { });
        RequestInterstitial();
        RequestRewardedAd();
    }

    protected override void OnDestroy()
    {
        interstitial?.Destroy();
        rewardedAd?.Destroy();
        interstitial = null;
        rewardedAd = null;
    }

    /// <summary>The main menu's advert component takes the menu rewards from now on.</summary>
    public void RegisterMenuAds(MenuAds menu) => _adsController = menu.SceneObject;

    /// <summary>Shows the transition advert if loaded, else loads a new one; always lifts the global audio pause.</summary>
    public void TransitionAds()
    {
        Log.Info("Interstitial (Short) Ads ");
        AudioSystem.Of(Engine).Paused = false;
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else RequestInterstitial();
    }

    /// <summary>Shows the rewarded advert if loaded, else loads a new one; the reward goes where <paramref name="value"/> says.</summary>
    public void RewardAds(bool value)
    {
        x2 = value;
        Log.Info("Rewarded Ads");
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else RequestRewardedAd();
    }

    /// <summary>Makes sure a rewarded advert is loading when none is ready.</summary>
    public void ControlAds()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded()) return;
        rewAds = false;
        if (!rewardedLoading) RequestRewardedAd();
    }

    /// <summary>Pauses all audio.</summary>
    public void MuzikKapat() => AudioSystem.Of(Engine).Paused = true;

    private void RequestInterstitial()
    {
        if (service == null || settings == null) return;
        interstitial?.Destroy();
        interstitial = service.CreateInterstitial(settings.InterstitialUnitId);
        interstitial.Load(new AdRequest());
    }

    private void RequestRewardedAd()
    {
        if (service == null || settings == null) return;
        retryGeneration++;
        RetryPending = false;
        // The previous advert is released with its handlers; its pending results are dropped.
        rewardedAd?.Destroy();
        var ad = service.CreateRewarded(settings.RewardedUnitId);
        rewardedAd = ad;
        ad.onAdLoaded.AddListener(onLoaded!);
        ad.onAdFailedToLoad.AddListener(onFailedToLoad!);
        ad.onAdOpening.AddListener(onOpening!);
        ad.onAdFailedToShow.AddListener(onFailedToShow!);
        ad.onUserEarnedReward.AddListener(onEarned!);
        ad.onAdClosed.AddListener(onClosed!);
        rewardedLoading = true;
        ad.Load(new AdRequest());
    }

    private void HandleRewardedAdLoaded()
    {
        Log.Info("HandleRewardedAdLoaded event received");
        rewardedLoading = false;
        retryDelay = firstRetryDelay;
        rewAds = true;
    }

    private void HandleRewardedAdFailedToLoad(AdError error)
    {
        rewardedLoading = false;
        RetryPending = true;
        StartRoutine(RetryAfter(retryDelay, retryGeneration));
        retryDelay = MathF.Min(retryDelay * 2f, maxRetryDelay);
    }

    private IEnumerator RetryAfter(float seconds, int generation)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // Another request since the failure has replaced this retry.
        if (generation == retryGeneration) RequestRewardedAd();
    }

    private void HandleRewardedAdOpening() => Log.Info("HandleRewardedAdOpening event received");

    private void HandleRewardedAdFailedToShow(AdError error) => rewAds = false;

    private void HandleUserEarnedReward(AdReward reward)
    {
        rewAds = false;
        PayReward();
    }

    private void HandleRewardedAdClosed()
    {
        rewAds = false;
        RequestRewardedAd();
    }

    /// <summary>Pays the reward of a watched rewarded advert where it was requested.</summary>
    protected virtual void PayReward()
    {
        if (x2)
        {
            PayLevelReward();
            return;
        }
        var menu = _adsController is { IsDestroyed: false } obj ? obj.GetComponent<MenuAds>() : null;
        if (menu != null)
        {
            menu.RefreshMoney();
            return;
        }
        // The menu is not loaded: the money is paid all the same.
        var store = PreferenceAccess.GetStore(Engine);
        store?.AddInt(PreferenceKeys.Money, MenuReward);
    }

    private void PayLevelReward()
    {
        var level = Engine.Scenes.Find(LevelController.LevelObjectName)?.GetComponent<LevelController>();
        if (level == null || level.activeLevel < 0) return;
        int reward = LevelController.LevelReward(level.activeLevel);
        var store = PreferenceAccess.GetStore(Engine);
        store?.AddInt(PreferenceKeys.Money, reward);
        var label = level.levelMoney;
        if (label == null) return;
        int shown = int.TryParse(label.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
        label.Value = (shown + reward).ToString(CultureInfo.InvariantCulture);
    }
}
