using System.Globalization;
using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// The main menu's money label and rewarded-advert button. Registers with the advert controller so that menu
/// rewards reach the menu now loaded; the button is shown only while a rewarded advert is ready, from the frame the
/// advert has loaded.
/// </summary>
public class MenuAds : Component
{
    public Text? moneyText;

    public SceneObject? adsButton;

    public bool adsError;

    protected override void Awake()
    {
        AdsController.Instance?.RegisterMenuAds(this);
    }

    protected override void Start()
    {
        AdsControl();
        var store = PreferenceAccess.GetStore(Engine);
        string shown = store != null && store.HasKey(PreferenceKeys.Money)
            ? store.GetInt(PreferenceKeys.Money).ToString(CultureInfo.InvariantCulture)
            : "0";
        if (moneyText != null) moneyText.Value = shown;
    }

    protected override void Update()
    {
        // An advert that loads while the menu is up shows its button at once.
        var ads = AdsController.Instance;
        bool ready = ads != null && ads.rewAds;
        if (adsButton != null && adsButton.ActiveSelf != ready) adsButton.SetActive(ready);
    }

    /// <summary>The rewarded-advert button: a rewarded advert whose reward comes to the menu.</summary>
    public void AdsActived()
    {
        var ads = AdsController.Instance;
        if (ads == null) Log.Warning(AdsController.MissingInstanceWarning);
        else ads.RewardAds(false);
    }

    /// <summary>Pays the menu reward into the store and shows the new balance.</summary>
    public void RefreshMoney()
    {
        var store = PreferenceAccess.GetStore(Engine);
        if (store == null) return;
        int money = store.AddInt(PreferenceKeys.Money, AdsController.MenuReward);
        if (moneyText != null) moneyText.Value = money.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes sure a rewarded advert is on its way and shows the button only while one is ready.</summary>
    public void AdsControl()
    {
        var ads = AdsController.Instance;
        ads?.ControlAds();
        bool ready = ads != null && ads.rewAds;
        Log.Info("rewardAds: " + (ready ? "True" : "False"));
        adsButton?.SetActive(ready);
    }
}
