/*
 * Drives the local advert service through a headless host and checks loading, showing, rewards,
 * closing and failure. Setup installs the service with a fixed seed and 0.1 s frames, and the
 * tests then advance it by stepping the host. Rewarded creates an advert whose callbacks append
 * strings to the events list, so a test can assert both which callbacks ran and their order.
 * Callbacks are expected while frames are stepped, so assertions on events follow a step. Each
 * test owns its host and disposes it.
 */
using Voidwing.Platform;

namespace Voidwing.Tests.Platform;

public class LocalAdServiceTests
{
    private const string InterstitialUnit = "test/interstitial";
    private const string RewardedUnit = "test/rewarded";
    private static readonly string[] Titles = { "First house advert", "Second house advert" };

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this list starts empty every time.
    /// </summary>
    private readonly List<string> events = new();

    /// <summary>
    /// The caller must dispose the returned host. A failure rate of 0 lets loads succeed unless a
    /// test asks otherwise.
    /// </summary>
    private static (HeadlessHost host, LocalAdService ads) Setup(float failureRate = 0f, int seed = 5)
    {
        var host = TestScenes.HostWith(_ => { });
        host.FrameTime = 0.1f;
        var ads = LocalAdService.Install(host.Engine, new AdSettings(InterstitialUnit, RewardedUnit), seed, Titles);
        ads.FailureRate = failureRate;
        return (host, ads);
    }

    /// <summary>
    /// Listeners are attached before the caller can call Load, so no event of the advert's life is
    /// missed. Error codes and the reward type become part of the recorded text.
    /// </summary>
    private IRewardedAd Rewarded(LocalAdService ads, string unit = RewardedUnit)
    {
        var ad = ads.CreateRewarded(unit);
        ad.onAdLoaded.AddListener(() => events.Add("loaded"));
        ad.onAdFailedToLoad.AddListener(e => events.Add("failed to load " + e.Code));
        ad.onAdOpening.AddListener(() => events.Add("opening"));
        ad.onAdFailedToShow.AddListener(e => events.Add("failed to show " + e.Code));
        ad.onUserEarnedReward.AddListener(r => events.Add("earned " + r.Type));
        ad.onAdClosed.AddListener(() => events.Add("closed"));
        return ad;
    }

    [Fact]
    public void Install_registers_the_service_with_the_unit_identifiers_and_titles_given()
    {
        var (host, ads) = Setup();
        using var _ = host;

        Assert.Same(ads, host.Engine.Services.Get<IAdService>());
        Assert.Same(ads, host.Engine.Services.Get<LocalAdService>());
        // The expected settings are a new instance, so this compares by value; the test for
        // settings registered beforehand checks identity instead.
        Assert.Equal(new AdSettings(InterstitialUnit, RewardedUnit), host.Engine.Services.Get<AdSettings>());
        Assert.Equal(Titles, ads.HouseAdverts);
    }

    [Fact]
    public void Without_settings_or_titles_the_service_registers_none_and_titles_adverts_by_unit()
    {
        using var host = TestScenes.HostWith(_ => { });
        var ads = LocalAdService.Install(host.Engine, seed: 2);
        Assert.Null(host.Engine.Services.Get<AdSettings>());
        Assert.Null(ads.Settings);

        var ad = ads.CreateInterstitial("bare/unit");
        ad.Load(new AdRequest());
        host.StepSeconds(1f);
        ad.Show();
        // With no house titles given, the title shown falls back to the unit identifier.
        Assert.Equal("bare/unit", ads.ActiveAdvert!.Title);
    }

    [Fact]
    public void Install_takes_the_settings_already_registered()
    {
        using var host = TestScenes.HostWith(_ => { });
        var settings = new AdSettings("a", "b");
        host.Engine.Services.Set(settings);
        var ads = LocalAdService.Install(host.Engine, seed: 2);
        Assert.Same(settings, ads.Settings);
        Assert.Same(settings, host.Engine.Services.Get<AdSettings>());
    }

    [Fact]
    public void Initialise_completes_on_a_later_frame()
    {
        var (host, ads) = Setup();
        using var _ = host;
        int completed = 0;

        ads.Initialize(() => completed++);
        // The callback must not run inside Initialize, so a caller can finish its own set-up
        // first.
        Assert.Equal(0, completed);
        host.StepFrame();

        Assert.Equal(1, completed);
        Assert.True(ads.IsInitialized);
    }

    [Fact]
    public void Rewarded_advert_loads_shows_and_pays_after_its_countdown_while_time_is_frozen()
    {
        var (host, ads) = Setup();
        using var _ = host;
        // Scaled time stands still for the whole test, so loading and the countdown must run on
        // unscaled time. The last assertion confirms that the game clock stayed at 0.
        host.Engine.Time.TimeScale = 0f;
        var ad = Rewarded(ads);

        ad.Load(new AdRequest());
        host.StepSeconds(0.4f);
        Assert.False(ad.IsLoaded());
        Assert.Empty(events);
        // The load is still pending after 0.4 s and done after 0.6 s.
        host.StepSeconds(0.2f);
        Assert.True(ad.IsLoaded());
        Assert.Equal(new[] { "loaded" }, events);

        ad.Show();
        // Showing uses up the loaded advert; another Load is needed before it can show again.
        Assert.False(ad.IsLoaded());
        var shown = ads.ActiveAdvert!;
        Assert.Equal(AdFormat.Rewarded, shown.Format);
        Assert.Contains(shown.Title, ads.HouseAdverts);
        // A rewarded advert may be closed at once, at the price of the reward; an interstitial has
        // to run its countdown first.
        Assert.True(shown.CanClose);
        host.StepSeconds(4.8f);
        Assert.Equal(new[] { "loaded", "opening" }, events);
        Assert.False(shown.RewardEarned);
        // The countdown is about 5 s: after 4.8 s some 0.2 s is left, and the next 0.3 s takes it
        // past zero.
        Assert.InRange(shown.Countdown, 0.1f, 0.3f);

        host.StepSeconds(0.3f);
        Assert.True(shown.RewardEarned);
        Assert.Equal(0f, shown.Countdown);
        Assert.Equal(new[] { "loaded", "opening", "earned Reward" }, events);
        host.StepSeconds(2f);
        // Two more seconds on screen must not pay a second time, so the count stays at three.
        Assert.Equal(3, events.Count);

        Assert.True(ads.CloseActiveAdvert());
        Assert.Null(ads.ActiveAdvert);
        host.StepFrame();
        Assert.Equal(new[] { "loaded", "opening", "earned Reward", "closed" }, events);
        Assert.Equal(0f, host.Engine.Time.Time);
    }

    [Fact]
    public void Closing_before_the_countdown_ends_pays_nothing()
    {
        var (host, ads) = Setup();
        using var _ = host;
        var ad = Rewarded(ads);
        ad.Load(new AdRequest());
        host.StepSeconds(1f);
        ad.Show();
        host.StepSeconds(4.5f);

        var shown = ads.ActiveAdvert!;
        Assert.True(ads.CloseActiveAdvert());
        // Closed at 4.5 s, before the countdown ran out. The long wait shows that the countdown
        // does not go on and pay after closing.
        host.StepSeconds(10f);

        Assert.False(shown.RewardEarned);
        Assert.Equal(new[] { "loaded", "opening", "closed" }, events);
    }

    [Fact]
    public void Failed_loads_report_an_error_and_a_reload_from_the_handler_does_not_recurse()
    {
        var (host, ads) = Setup(failureRate: 1f);
        using var _ = host;
        ads.LoadDelay = 0f;
        var ad = Rewarded(ads);
        // The handler loads again from inside the failure callback. If Load reported failure
        // directly, this would recurse without end; as it reports on a later frame, three frames
        // give exactly three failures.
        ad.onAdFailedToLoad.AddListener(_ => ad.Load(new AdRequest()));

        ad.Load(new AdRequest());
        host.StepFrames(3);

        Assert.Equal(Enumerable.Repeat("failed to load " + AdError.NoFill, 3), events);
        Assert.False(ad.IsLoaded());
        Assert.Null(ads.ActiveAdvert);
    }

    [Fact]
    public void Failure_rate_is_seeded()
    {
        List<bool> Outcomes(int seed)
        {
            // Each call builds its own host and service, so only the seed links two runs.
            var (host, ads) = Setup(failureRate: 0.5f, seed: seed);
            using var _ = host;
            var results = new List<bool>();
            for (int i = 0; i < 40; i++)
            {
                var ad = ads.CreateInterstitial(InterstitialUnit);
                ad.Load(new AdRequest());
                host.StepSeconds(0.5f);
                results.Add(ad.IsLoaded());
                ad.Destroy();
            }
            return results;
        }

        var first = Outcomes(17);
        Assert.Equal(first, Outcomes(17));
        // Over 40 loads at a rate of 0.5 both outcomes must appear; otherwise a rate treated as 0
        // or 1 would also pass the repeat check.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    [Fact]
    public void Empty_unit_identifier_fails_to_load()
    {
        var (host, ads) = Setup();
        using var _ = host;
        var ad = Rewarded(ads, unit: "");

        ad.Load(new AdRequest());
        host.StepSeconds(1f);

        // The failure rate is 0 here, so the error comes from the empty identifier and not from
        // chance.
        Assert.Equal(new[] { "failed to load " + AdError.InvalidRequest }, events);
    }

    [Fact]
    public void Show_before_load_does_nothing_but_log()
    {
        var (host, ads) = Setup();
        using var _ = host;
        using var log = Log.Capture();
        var ad = Rewarded(ads);

        ad.Show();
        ad.Load(new AdRequest());
        // The load has begun but not finished, which counts as not loaded. This and the Show
        // before Load make up the two log entries.
        ad.Show();
        host.StepSeconds(0.2f);

        Assert.Null(ads.ActiveAdvert);
        Assert.Empty(events);
        Assert.Equal(2, log.Count("Advert " + RewardedUnit + " was shown before it loaded."));
    }

    [Fact]
    public void Interstitial_can_be_closed_only_after_its_countdown()
    {
        var (host, ads) = Setup();
        using var _ = host;
        var ad = ads.CreateInterstitial(InterstitialUnit);
        ad.Load(new AdRequest());
        host.StepSeconds(1f);
        Assert.True(ad.IsLoaded());

        ad.Show();
        var shown = ads.ActiveAdvert!;
        Assert.Equal(AdFormat.Interstitial, shown.Format);
        host.StepSeconds(2f);
        Assert.False(shown.CanClose);
        // A refused close returns false and leaves the same advert on screen. The countdown ends
        // somewhere between 2 s and 3.1 s.
        Assert.False(ads.CloseActiveAdvert());
        Assert.Same(shown, ads.ActiveAdvert);

        host.StepSeconds(1.1f);
        Assert.True(shown.CanClose);
        Assert.Equal(1f, shown.Progress);
        Assert.False(shown.RewardEarned);
        Assert.True(ads.CloseActiveAdvert());
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void Second_advert_cannot_show_over_the_first()
    {
        var (host, ads) = Setup();
        using var _ = host;
        var interstitial = ads.CreateInterstitial(InterstitialUnit);
        var rewarded = Rewarded(ads);
        interstitial.Load(new AdRequest());
        rewarded.Load(new AdRequest());
        host.StepSeconds(1f);

        interstitial.Show();
        rewarded.Show();
        host.StepFrame();

        Assert.Equal(AdFormat.Interstitial, ads.ActiveAdvert!.Format);
        // Only the rewarded advert records events, so the interstitial's own callbacks are absent
        // from this list.
        Assert.Equal(new[] { "loaded", "failed to show " + AdError.AlreadyShowing }, events);
        // The refused show does not use up the advert, so it can be shown once the first one is
        // closed.
        Assert.True(rewarded.IsLoaded());
    }

    [Fact]
    public void Destroyed_adverts_deliver_nothing_and_leave_the_screen()
    {
        var (host, ads) = Setup();
        using var _ = host;
        var loading = Rewarded(ads);
        loading.Load(new AdRequest());
        host.StepSeconds(0.2f);
        // Destroyed 0.2 s into its load; the pending result must be dropped, not delivered to the
        // listeners.
        loading.Destroy();
        host.StepSeconds(1f);
        Assert.Empty(events);
        Assert.False(loading.IsLoaded());

        var showing = Rewarded(ads);
        showing.Load(new AdRequest());
        host.StepSeconds(1f);
        showing.Show();
        // Destroyed before any frame has run since Show, so not even "opening" arrives. The single
        // "loaded" below belongs to this second advert.
        showing.Destroy();
        host.StepSeconds(6f);

        Assert.Null(ads.ActiveAdvert);
        Assert.Equal(new[] { "loaded" }, events);
        Assert.Equal(0, showing.onAdClosed.ListenerCount);
    }
}
