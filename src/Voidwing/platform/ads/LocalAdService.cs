namespace Voidwing.Platform;

/// <summary>
/// An advertising network that serves the game's own house adverts, with no network access.
/// Loads finish <see cref="LoadDelay"/> unscaled seconds later and fail with probability <see cref="FailureRate"/>
/// (seeded, so runs repeat). Time advances through <see cref="Tick"/>, which an attached engine calls at the end of
/// every frame with the unscaled frame time, so adverts load and count down while the game is frozen.
/// Results are queued and delivered on that tick, in the order they happened.
/// A shown advert becomes <see cref="ActiveAdvert"/> until the player closes it: an interstitial can be closed
/// once its countdown ends; a rewarded advert can be closed at any time, but only one that has run its countdown
/// grants the reward.
/// </summary>
public sealed class LocalAdService : IAdService, IDisposable
{
    // Frame times summed in floats fall short of round delays by a hair; that much counts as done.
    private const float TimeTolerance = 1e-4f;

    private readonly List<LocalAdvert> adverts = new();
    private List<PendingAdEvent> pending = new();
    private List<PendingAdEvent> delivering = new();
    private readonly RandomSource random;
    private readonly Action<float> tick;
    private Engine? engine;
    private float failureRate;

    public LocalAdService(AdSettings? settings = null, int seed = 0)
    {
        Settings = settings;
        random = new RandomSource(seed);
        tick = Tick;
    }

    /// <summary>The unit identifiers the service was installed with, or null.</summary>
    public AdSettings? Settings { get; }

    /// <summary>Unscaled seconds from a load request to its result.</summary>
    public float LoadDelay { get; set; } = 0.5f;

    /// <summary>Probability in [0, 1] that a load fails with no fill.</summary>
    public float FailureRate
    {
        get => failureRate;
        set => failureRate = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Seconds an interstitial stays before it can be closed.</summary>
    public float InterstitialDuration { get; set; } = 3f;

    /// <summary>Seconds a rewarded advert must run to earn its reward.</summary>
    public float RewardedDuration { get; set; } = 5f;

    /// <summary>The reward a finished rewarded advert reports.</summary>
    public AdReward Reward { get; set; } = new("Reward", 1);

    /// <summary>Titles of the house adverts; each successful load picks one (the unit identifier when empty).</summary>
    public List<string> HouseAdverts { get; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>The advert on screen, or null.</summary>
    public ActiveAdvert? ActiveAdvert { get; private set; }

    public bool IsShowing => ActiveAdvert != null;

    /// <summary>
    /// Creates a service driven by the engine's frames and registers it, as <see cref="IAdService"/> and as itself,
    /// with the settings given (registered too), else those already registered, and the house advert titles given.
    /// </summary>
    public static LocalAdService Install(Engine engine, AdSettings? settings = null, int? seed = null, IEnumerable<string>? houseAdverts = null)
    {
        settings ??= engine.Services.Get<AdSettings>();
        var service = new LocalAdService(settings, seed ?? engine.Random.Range(int.MinValue, int.MaxValue));
        if (houseAdverts != null) service.HouseAdverts.AddRange(houseAdverts);
        service.Attach(engine);
        if (settings != null) engine.Services.Set(settings);
        engine.Services.Set<IAdService>(service);
        engine.Services.Set(service);
        return service;
    }

    /// <summary>Drives the service from the engine's frame-end event.</summary>
    public void Attach(Engine target)
    {
        Detach();
        engine = target;
        target.onFrameEnd.AddListener(tick);
    }

    public void Detach()
    {
        engine?.onFrameEnd.RemoveListener(tick);
        engine = null;
    }

    public void Dispose() => Detach();

    // ---- network ----

    public void Initialize(Action onComplete)
    {
        pending.Add(new PendingAdEvent(null, AdEventKind.Loaded, Completion: onComplete ?? (() => { })));
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => Create(new LocalInterstitialAd(this, adUnitId ?? ""));

    public IRewardedAd CreateRewarded(string adUnitId) => Create(new LocalRewardedAd(this, adUnitId ?? ""));

    private T Create<T>(T advert) where T : LocalAdvert
    {
        adverts.Add(advert);
        return advert;
    }

    // ---- presentation ----

    /// <summary>Closes the advert on screen if its close control is available; true when it closed.</summary>
    public bool CloseActiveAdvert()
    {
        var active = ActiveAdvert;
        if (active == null || !active.CanClose) return false;
        ActiveAdvert = null;
        var ad = active.Source;
        ad.State = AdvertState.Idle;
        pending.Add(new PendingAdEvent(ad, AdEventKind.Closed));
        return true;
    }

    // ---- time ----

    /// <summary>Advances loads and the countdown by unscaled seconds, then delivers the queued results.</summary>
    public void Tick(float unscaledDeltaTime)
    {
        float dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        foreach (var ad in adverts)
        {
            if (ad.State != AdvertState.Loading) continue;
            ad.LoadRemaining -= dt;
            if (ad.LoadRemaining <= TimeTolerance) CompleteLoad(ad);
        }
        AdvanceCountdown(dt);
        Deliver();
    }

    private void CompleteLoad(LocalAdvert ad)
    {
        if (string.IsNullOrWhiteSpace(ad.AdUnitId))
        {
            Fail(ad, new AdError(AdError.InvalidRequest, "The advert unit identifier is empty."));
            return;
        }
        if (failureRate > 0f && (failureRate >= 1f || random.Value < failureRate))
        {
            Fail(ad, new AdError(AdError.NoFill, "No advert to show."));
            return;
        }
        ad.State = AdvertState.Loaded;
        ad.Title = HouseAdverts.Count > 0 ? HouseAdverts[random.Range(0, HouseAdverts.Count)] : ad.AdUnitId;
        pending.Add(new PendingAdEvent(ad, AdEventKind.Loaded));
    }

    private void Fail(LocalAdvert ad, AdError error)
    {
        ad.State = AdvertState.Idle;
        pending.Add(new PendingAdEvent(ad, AdEventKind.FailedToLoad, error));
    }

    private void AdvanceCountdown(float dt)
    {
        var active = ActiveAdvert;
        if (active == null) return;
        if (!active.Finished)
        {
            float left = active.Countdown - dt;
            active.Countdown = left <= TimeTolerance ? 0f : left;
        }
        if (!active.Finished) return;
        active.CanClose = true;
        if (active.Format == AdFormat.Rewarded && !active.RewardEarned) GrantReward(active);
    }

    private void GrantReward(ActiveAdvert active)
    {
        active.RewardEarned = true;
        pending.Add(new PendingAdEvent(active.Source, AdEventKind.EarnedReward, Reward: Reward));
    }

    private void Deliver()
    {
        if (pending.Count == 0) return;
        // Results raised by listeners wait for the next tick, so a listener that reloads cannot loop here.
        (pending, delivering) = (delivering, pending);
        foreach (var e in delivering)
        {
            if (e.Completion != null)
            {
                IsInitialized = true;
                try { e.Completion(); }
                catch (Exception ex) { Log.Error("Advert initialisation callback threw: " + ex.Message); }
                continue;
            }
            if (e.Ad == null || e.Ad.State == AdvertState.Destroyed) continue;
            e.Ad.Deliver(e.Kind, e.Error, e.Reward);
        }
        delivering.Clear();
    }

    // ---- advert operations ----

    internal void BeginLoad(LocalAdvert ad)
    {
        if (ad.State == AdvertState.Destroyed)
        {
            Log.Warning("Advert " + ad.AdUnitId + " was loaded after it was destroyed.");
            return;
        }
        if (ad.State != AdvertState.Idle) return;
        ad.State = AdvertState.Loading;
        ad.LoadRemaining = float.IsFinite(LoadDelay) ? MathF.Max(0f, LoadDelay) : 0f;
    }

    internal void Show(LocalAdvert ad)
    {
        if (ad.State != AdvertState.Loaded)
        {
            Log.Warning("Advert " + ad.AdUnitId + " was shown before it loaded.");
            return;
        }
        if (ActiveAdvert != null)
        {
            if (ad.Format == AdFormat.Rewarded)
                pending.Add(new PendingAdEvent(ad, AdEventKind.FailedToShow, new AdError(AdError.AlreadyShowing, "Another advert is on screen.")));
            else
                Log.Warning("Advert " + ad.AdUnitId + " was not shown: another advert is on screen.");
            return;
        }
        ad.State = AdvertState.Showing;
        bool rewarded = ad.Format == AdFormat.Rewarded;
        float duration = rewarded ? RewardedDuration : InterstitialDuration;
        duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        ActiveAdvert = new ActiveAdvert(ad, ad.Title, duration, canCloseEarly: rewarded);
        pending.Add(new PendingAdEvent(ad, AdEventKind.Opening));
    }

    internal void Release(LocalAdvert ad)
    {
        if (ad.State == AdvertState.Destroyed) return;
        if (ActiveAdvert?.Source == ad) ActiveAdvert = null;
        ad.State = AdvertState.Destroyed;
        ad.DetachListeners();
        adverts.Remove(ad);
    }
}
