using System.Globalization;
using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// The ship shop: shows one ship at a time, pages through them with wrap-around, buys the shown ship and selects an
/// owned ship for the next level. A ship is owned when the store holds 1 or more under its display object's name;
/// with <see cref="firstShipOwned"/> the first ship is owned from the start. An owned ship shows "Owned" or "Selected"
/// in the status label instead of its price. The balance always comes from the store; the balance labels only show it.
/// </summary>
public class ShopController : Component
{
    public const string PurchaseLogPrefix = "Your Monyey : ";
    public const string OwnedLabel = "Owned";
    public const string SelectedLabel = "Selected";

    public SceneObject? BuyButton;

    /// <summary>The Select button; its image shows whether the shown ship is the selected one.</summary>
    public SceneObject? SelectButton;

    /// <summary>Display object of each ship; exactly one is active. Its name is the ship's ownership key.</summary>
    public List<SceneObject?> vehiclesMesh = new();

    /// <summary>Playable ship template of each ship, in the order of <see cref="vehiclesMesh"/>.</summary>
    public List<Template?> vehiclesObj = new();

    /// <summary>The price label, one for all ships; shown while the shown ship is not owned.</summary>
    public Text? moneyText;

    /// <summary>The player's balance label.</summary>
    public Text? yourMoneyText;

    /// <summary>Shown instead of the price for an owned ship: "Owned", or "Selected" for the ship of the next level.</summary>
    public Text? statusText;

    /// <summary>The first ship is owned without buying (the game flies it when none is chosen).</summary>
    public bool firstShipOwned;

    /// <summary>The index of the ship shown, on showing the first one and on every change.</summary>
    public GameEvent<int> onShipShown { get; } = new();

    /// <summary>Further balance labels (elsewhere in the menu) kept in step with the store.</summary>
    public List<Text?> balanceLabels = new();

    /// <summary>[0] the Select button's image when the shown ship is not the selected one, [1] when it is.</summary>
    public List<Sprite?> select = new();

    /// <summary>The purchase confirmation panel.</summary>
    public SceneObject? buyMenu;

    /// <summary>The panel offering a rewarded advert, opened when the balance does not cover the price.</summary>
    public SceneObject? adsPanel;

    /// <summary>Index of the shown ship.</summary>
    public int activeShip;

    private PreferenceStore? store;
    private int shownMoney = int.MinValue;

    protected override void Awake()
    {
        store = PreferenceAccess.GetStore(Engine);
        activeShip = 0;
        if (vehiclesMesh.Count == 0) Log.Warning(Name + ": the shop has no ships to show.");
        else ControlIsPurchasable(vehiclesMesh[0]);
        ShopStaticController.selectedVehicles = vehiclesObj.Count > 0 ? vehiclesObj[0] : null;
        // The Select image is left as authored here (the scene authors it for ship 0, the selected one).
        RefreshStatus();
        RefreshMoney();
        if (vehiclesMesh.Count > 0) onShipShown.Invoke(activeShip);
    }

    protected override void Update()
    {
        // Rewards and other screens change the balance in the store; the labels follow it.
        if (store != null && store.GetInt(PreferenceKeys.Money) != shownMoney) RefreshMoney();
    }

    /// <summary>-1 shows the previous ship, 1 the next one, wrapping at both ends; other values do nothing.</summary>
    public void ShipSelect(int leftOrRight)
    {
        int count = vehiclesMesh.Count;
        if (count == 0 || (leftOrRight != -1 && leftOrRight != 1)) return;
        if (activeShip >= 0 && activeShip < count) vehiclesMesh[activeShip]?.SetActive(false);
        if (leftOrRight == -1) activeShip = activeShip <= 0 ? count - 1 : Math.Min(activeShip, count) - 1;
        else activeShip = activeShip < 0 || activeShip >= count - 1 ? 0 : activeShip + 1;
        var shown = vehiclesMesh[activeShip];
        shown?.SetActive(true);
        ControlIsPurchasable(shown);
        RefreshSelectImage();
        onShipShown.Invoke(activeShip);
    }

    /// <summary>The shown ship becomes the ship of the next level.</summary>
    public void SelectCar()
    {
        if (activeShip < 0 || activeShip >= vehiclesObj.Count)
        {
            Log.Warning(Name + ": ship " + activeShip + " has no playable template; the selection is unchanged.");
            return;
        }
        ShopStaticController.selectedVehicles = vehiclesObj[activeShip];
        RefreshSelectImage();
        RefreshStatus();
    }

    /// <summary>Buys the shown ship when the stored balance covers the price, otherwise opens the advert panel.</summary>
    public void BoughtShip()
    {
        var ship = ShownShip;
        if (store == null || ship == null) return;
        if (IsOwned(ship))
        {
            Log.Info(ship.Name + " is owned already; it is not bought again.");
            return;
        }
        if (!TryReadPrice(out int price)) return;
        int balance = store.GetInt(PreferenceKeys.Money);
        Log.Info(PurchaseLogPrefix + balance.ToString(CultureInfo.InvariantCulture) + "  money " + price.ToString(CultureInfo.InvariantCulture));
        if (balance < price)
        {
            adsPanel?.SetActive(true);
            return;
        }
        store.SetInt(ship.Name, 1);
        moneyText?.SceneObject.SetActive(false);
        BuyButton?.SetActive(false);
        SelectButton?.SetActive(true);
        store.SetInt(PreferenceKeys.Money, balance - price);
        RefreshStatus();
        RefreshMoney();
    }

    /// <summary>The credits the shown ship costs beyond the stored balance: 0 when the balance covers it (or it is owned).</summary>
    public int CreditsMissing()
    {
        var ship = ShownShip;
        if (store == null || ship == null || IsOwned(ship)) return 0;
        string text = moneyText?.Value ?? "";
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int price)) return 0;
        return Math.Max(0, price - store.GetInt(PreferenceKeys.Money));
    }

    /// <summary>Shows the purchase confirmation panel when count is 1, hides it otherwise.</summary>
    public void OpenBuyMenu(int count) => buyMenu?.SetActive(count == 1);

    /// <summary>Shows the price label and Buy button for a ship not owned, the Select button for an owned one.</summary>
    public void ControlIsPurchasable(SceneObject? ship)
    {
        if (ship == null) return;
        bool owned = IsOwned(ship);
        moneyText?.SceneObject.SetActive(!owned);
        BuyButton?.SetActive(!owned);
        SelectButton?.SetActive(owned);
        RefreshStatus();
    }

    /// <summary>True when the shown ship is the ship of the next level.</summary>
    public bool ShownShipSelected => activeShip >= 0 && activeShip < vehiclesObj.Count
        && vehiclesObj[activeShip] != null && ReferenceEquals(ShopStaticController.selectedVehicles, vehiclesObj[activeShip]);

    /// <summary>"Owned" or "Selected" for an owned shown ship; hidden while the price shows.</summary>
    public void RefreshStatus()
    {
        if (statusText == null) return;
        var ship = ShownShip;
        bool owned = ship != null && IsOwned(ship);
        statusText.SceneObject.SetActive(owned);
        if (owned) statusText.Value = ShownShipSelected ? SelectedLabel : OwnedLabel;
    }

    /// <summary>Writes the stored balance into every balance label.</summary>
    public void RefreshMoney()
    {
        if (store == null) return;
        shownMoney = store.GetInt(PreferenceKeys.Money);
        string text = shownMoney.ToString(CultureInfo.InvariantCulture);
        if (yourMoneyText != null) yourMoneyText.Value = text;
        for (int i = 0; i < balanceLabels.Count; i++)
        {
            var label = balanceLabels[i];
            if (label != null && !label.IsDestroyed) label.Value = text;
        }
    }

    private SceneObject? ShownShip => activeShip >= 0 && activeShip < vehiclesMesh.Count ? vehiclesMesh[activeShip] : null;

    private bool IsOwned(SceneObject ship)
        => (firstShipOwned && vehiclesMesh.Count > 0 && ReferenceEquals(vehiclesMesh[0], ship)) || (store != null && store.GetInt(ship.Name) > 0);

    private bool TryReadPrice(out int price)
    {
        string text = moneyText?.Value ?? "";
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out price) && price >= 0) return true;
        Log.Warning(Name + ": the price \"" + text + "\" is not a whole number of credits; nothing is bought.");
        return false;
    }

    private void RefreshSelectImage()
    {
        var image = SelectButton?.GetComponent<Image>();
        if (image == null) return;
        int index = ShownShipSelected ? 1 : 0;
        if (index < select.Count) image.Sprite = select[index];
    }
}
