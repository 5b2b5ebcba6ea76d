using System.Globalization;
using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// The menu's weapon-upgrade screen and level-select locks. Each upgrade panel's level is stored under the panel's
/// name; its later children with children of their own are pip slots (child 0 is the lit pip) and its child named
/// "Money" shows the price. The balance always comes from the store; the balance labels only show it.
/// </summary>
public class UpgradeController : Component
{
    public const string PriceChildName = "Money";
    public const int BasePrice = 400;
    public const int PricePerLevel = 200;
    public const int RangePerLevel = 50;

    public const int RangeUpgrade = 0;
    public const int AimAssistUpgrade = 1;
    public const int BurstSizeUpgrade = 2;
    public const int CooldownUpgrade = 3;

    /// <summary>Authored; not used.</summary>
    public int[] levelMenuControl = Array.Empty<int>();

    /// <summary>Level-select buttons by level index; child 0 of each is its lock icon.</summary>
    public List<SceneObject?> _levels = new();

    /// <summary>The upgrade panels: range, aim assist, burst size, cooldown.</summary>
    public List<SceneObject?> _upgradeMaterials = new();

    /// <summary>The player's balance label.</summary>
    public Text? yourMoneyText;

    /// <summary>Further balance labels (elsewhere in the menu) kept in step with the store.</summary>
    public List<Text?> balanceLabels = new();

    /// <summary>Says what a purchase did, or how many credits it lacks.</summary>
    public Text? feedbackText;

    /// <summary>After each purchase, with the upgrade's index.</summary>
    public GameEvent<int> onUpgradeBought { get; } = new();

    private PreferenceStore? store;
    private int shownMoney = int.MinValue;

    protected override void Awake()
    {
        store = PreferenceAccess.GetStore(Engine);
        LoadUpgradeMaterials();
        RefreshMoney();
    }

    protected override void Start() => LockLevels();

    protected override void Update()
    {
        // Rewards and other screens change the balance in the store; the labels follow it.
        if (store != null && store.GetInt(PreferenceKeys.Money) != shownMoney) RefreshMoney();
    }

    /// <summary>Buys one level of upgrade <paramref name="weaponIndex"/> when the stored balance covers its price.</summary>
    public void BuyUpgrades(int weaponIndex)
    {
        if (weaponIndex < 0 || weaponIndex >= _upgradeMaterials.Count || _upgradeMaterials[weaponIndex] is not { } panel)
        {
            Log.Warning(Name + ": there is no upgrade panel " + weaponIndex + "; nothing is bought.");
            return;
        }
        if (store == null) return;
        var children = panel.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.Name != PriceChildName) continue;
            if (!TryReadPrice(child, out int price)) continue;
            int balance = store.GetInt(PreferenceKeys.Money);
            if (balance < price)
            {
                Feedback(NotEnoughMessage(panel.Name, price, balance));
                continue;
            }
            int level = store.GetInt(panel.Name) + 1;
            store.SetInt(panel.Name, level);
            store.SetInt(PreferenceKeys.Money, balance - price);
            ApplyUpgrade(weaponIndex, level);
            LoadUpgradeMaterials();
            RefreshMoney();
            Feedback(BoughtMessage(panel.Name, level));
            onUpgradeBought.Invoke(weaponIndex);
        }
    }

    /// <summary>"Not enough credits for Range: it costs 600, you have 400 (200 more needed)."</summary>
    public static string NotEnoughMessage(string upgrade, int price, int balance)
        => "Not enough credits for " + upgrade + ": it costs " + price.ToString(CultureInfo.InvariantCulture)
            + ", you have " + balance.ToString(CultureInfo.InvariantCulture) + " (" + (price - balance).ToString(CultureInfo.InvariantCulture) + " more needed).";

    public static string BoughtMessage(string upgrade, int level)
        => upgrade + " upgraded to level " + level.ToString(CultureInfo.InvariantCulture) + ".";

    private void Feedback(string message)
    {
        if (feedbackText == null || feedbackText.IsDestroyed) return;
        feedbackText.Value = message;
        feedbackText.SceneObject.SetActive(true);
    }

    /// <summary>Lights the pips of every panel for its stored level and writes its price.</summary>
    public void LoadUpgradeMaterials()
    {
        for (int p = 0; p < _upgradeMaterials.Count; p++)
        {
            var panel = _upgradeMaterials[p];
            if (panel == null) continue;
            int level = store?.GetInt(panel.Name) ?? 0;
            int lit = 0;
            var children = panel.Transform.Children;
            for (int i = 1; i < children.Count; i++)
            {
                var child = children[i];
                if (child.ChildCount > 0 && lit < level)
                {
                    child.GetChild(0).SceneObject.SetActive(true);
                    lit++;
                }
                if (child.SceneObject.Name == PriceChildName && child.SceneObject.GetComponent<Text>() is { } price)
                    price.Value = Price(lit).ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>The price of the next level after <paramref name="litPips"/> lit pips.</summary>
    public static int Price(int litPips) => BasePrice + PricePerLevel * litPips;

    /// <summary>Changes the upgrade value of <paramref name="weaponIndex"/> for its new level.</summary>
    public virtual void ApplyUpgrade(int weaponIndex, int level)
    {
        switch (weaponIndex)
        {
            case RangeUpgrade: ShopStaticController.Range += RangePerLevel * level; break;
            case AimAssistUpgrade: ShopStaticController.aimLockRange += level; break;
            case BurstSizeUpgrade: ShopStaticController.burstSize = level; break;
            case CooldownUpgrade: ShopStaticController.coolDown = level; break;
        }
    }

    /// <summary>Shows the lock of every level whose progress key is not 1 and makes its button non-interactable.</summary>
    public void LockLevels()
    {
        for (int i = 0; i < _levels.Count; i++)
        {
            var button = _levels[i];
            if (button == null) continue;
            bool playable = store != null && store.GetInt(PreferenceKeys.LevelForIndex(i)) == 1;
            if (button.Transform.ChildCount > 0) button.Transform.GetChild(0).SceneObject.SetActive(!playable);
            else Log.Warning(button.Name + " has no lock icon.");
            if (!playable && button.GetComponent<Selectable>() is { } selectable) selectable.Interactable = false;
        }
    }

    /// <summary>Writes the stored balance into every balance label.</summary>
    public void RefreshMoney()
    {
        if (store == null) return;
        shownMoney = store.GetInt(PreferenceKeys.Money);
        string text = shownMoney.ToString(CultureInfo.InvariantCulture);
        if (yourMoneyText != null && !yourMoneyText.IsDestroyed) yourMoneyText.Value = text;
        for (int i = 0; i < balanceLabels.Count; i++)
        {
            var label = balanceLabels[i];
            if (label != null && !label.IsDestroyed) label.Value = text;
        }
    }

    private bool TryReadPrice(SceneObject priceObject, out int price)
    {
        string text = priceObject.GetComponent<Text>()?.Value ?? "";
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out price) && price >= 0) return true;
        Log.Warning(Name + ": the price \"" + text + "\" is not a whole number of credits; nothing is bought.");
        return false;
    }
}
