using System.Globalization;
using System.Numerics;
using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Builds the menu's weapon-upgrade screen: the balance and one card per upgrade (range, aim assist, burst size,
/// cooldown), each with its panel (title, pip slots, price) and a Buy button beside the panel, and the weapon
/// statistics of the chosen ship.
/// </summary>
public static class UpgradePanel
{
    public const string ControllerName = "Upgrades";
    public const string BalanceName = "UpgradeMoneyText";
    public const string BuyButtonSuffix = "BuyButton";
    public const int PipSlots = 5;
    public const string StatsName = "WeaponStats";
    public const string StatsLineName = "StatsLine";
    public const float StatsLineHeight = 56f;
    public const float StatsLineSpacing = 64f;

    /// <summary>The card of an upgrade: label from the left edge, pip centres from the card's centre, price at the right.</summary>
    public const float CardWidth = 640f;
    public const float LabelLeft = 24f;
    public const float LabelWidth = 200f;
    public const float LabelFontSize = 28f;
    public const float PipSize = 40f;
    public const float PipSpacing = 48f;
    public const float FirstPipX = -70f;
    public const float PriceWidth = 130f;
    public const string FeedbackName = "UpgradeFeedback";

    /// <summary>The panel names, which are the upgrade levels' progress keys, in upgrade order.</summary>
    public static readonly string[] PanelNames =
        { PreferenceKeys.Range, PreferenceKeys.AimAssist, PreferenceKeys.BurstSize, PreferenceKeys.Cooldown };

    /// <summary>What each upgrade does, in upgrade order, shown under its label.</summary>
    public static readonly string[] Descriptions = { "Bolts fly farther", "Locks from farther", "Shots per gun burst", "Overheat pause" };

    public const string DescriptionName = "Description";
    public const float DescriptionFontSize = 15f;

    public static readonly Color PipOff = new(1f, 1f, 1f, 0.12f);
    public static readonly Color PipOn = new(0.35f, 0.9f, 1f, 1f);

    /// <summary>The Buy button name of an upgrade panel.</summary>
    public static string BuyButtonName(int index) => PanelNames[index].Replace(" ", "", StringComparison.Ordinal) + BuyButtonSuffix;

    /// <summary>Builds the screen into the given panel; returns its controller.</summary>
    public static UpgradeController Build(SceneObject canvasRoot, SceneObject panel, IEnumerable<Text> balanceLabels, IReadOnlyList<SceneObject> levelButtons, Template? fallbackShip, Action back)
    {
        // On the canvas root so that the level locks apply while the upgrade screen is hidden.
        var controller = canvasRoot.CreateChild(ControllerName).AddComponent<UpgradeController>();
        controller._levels.AddRange(levelButtons);
        controller.balanceLabels.AddRange(balanceLabels);

        PanelWidgets.Title(panel, "Title", "UPGRADES", 56f, new Vector2(0f, 290f));
        var caption = UIFactory.CreateText(panel, "MoneyCaption", "CREDITS", 22f, new Color(1f, 0.85f, 0.3f, 0.7f), TextAnchor.MiddleRight);
        caption.RectTransform.Place(new Vector2(1f, 1f), new Vector2(200f, 30f), new Vector2(-130f, -30f));
        controller.yourMoneyText = UIFactory.CreateText(panel, BalanceName, "0", 36f, ShopPanel.PriceColor, TextAnchor.MiddleRight);
        controller.yourMoneyText.RectTransform.Place(new Vector2(1f, 1f), new Vector2(300f, 50f), new Vector2(-180f, -64f));

        for (int i = 0; i < PanelNames.Length; i++)
        {
            int index = i;
            float y = 170f - i * 120f;
            controller._upgradeMaterials.Add(BuildUpgrade(panel, PanelNames[i], Descriptions[i], y));
            PanelWidgets.Button(panel, BuyButtonName(i), "Buy", new Vector2(130f, y), () => controller.BuyUpgrades(index), new Vector2(140f, 70f));
        }
        controller.feedbackText = UIFactory.CreateText(panel, FeedbackName, "", 22f, new Color(1f, 0.75f, 0.35f));
        controller.feedbackText.RectTransform.Place(PanelWidgets.Centre, new Vector2(720f, 36f), new Vector2(80f, -290f));
        controller.feedbackText.SceneObject.SetActive(false);
        var stats = panel.AddComponent<UpgradeWeaponStats>();
        stats.display = BuildStats(panel);
        stats.fallbackShip = fallbackShip;
        // A range upgrade lengthens the guns' reach at once.
        controller.onUpgradeBought.AddListener(_ => stats.Refresh());
        PanelWidgets.Button(panel, "BackButton", "Back", new Vector2(-480f, -290f), back, new Vector2(180f, 60f));
        return controller;
    }

    /// <summary>Child 0 the title, then the pip slots (each with its lit pip as child 0, hidden), then the price.</summary>
    private static SceneObject BuildUpgrade(SceneObject parent, string name, string description, float y)
    {
        var image = UIFactory.CreateImage(parent, name, PanelWidgets.PanelColor, Sprite.Rounded(14f));
        image.RectTransform.Place(PanelWidgets.Centre, new Vector2(CardWidth, 100f), new Vector2(-270f, y));
        var panel = image.SceneObject;
        // Left to right, clear of each other: the label over what it does, the pips, the price.
        var title = UIFactory.CreateText(panel, "Label", name.ToUpperInvariant(), LabelFontSize, PanelWidgets.TitleColor, TextAnchor.MiddleLeft);
        title.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(LabelWidth, 44f), new Vector2(LabelLeft, 12f));
        // No children of its own, so the upgrade code does not take it for a pip slot.
        var what = UIFactory.CreateText(panel, DescriptionName, description, DescriptionFontSize, new Color(1f, 1f, 1f, 0.6f), TextAnchor.MiddleLeft);
        what.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(LabelWidth, 24f), new Vector2(LabelLeft, -22f));
        for (int p = 0; p < PipSlots; p++)
        {
            var slot = UIFactory.CreateImage(panel, "Pip" + (p + 1), PipOff, Sprite.Circle());
            slot.RectTransform.Place(PanelWidgets.Centre, new Vector2(PipSize, PipSize), new Vector2(FirstPipX + p * PipSpacing, 0f));
            var lit = UIFactory.CreateImage(slot.SceneObject, "Lit", PipOn, Sprite.Circle());
            lit.RectTransform.Stretch();
            lit.SceneObject.SetActive(false);
        }
        var price = UIFactory.CreateText(panel, UpgradeController.PriceChildName, UpgradeController.Price(0).ToString(CultureInfo.InvariantCulture), 32f, ShopPanel.PriceColor);
        price.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(PriceWidth, 50f), new Vector2(-20f, 0f));
        return panel;
    }

    /// <summary>The weapon statistics display: the module's label and description above pooled stats lines.</summary>
    private static ModuleStatsController BuildStats(SceneObject parent)
    {
        var image = UIFactory.CreateImage(parent, StatsName, PanelWidgets.PanelColor, Sprite.Rounded(14f));
        image.RectTransform.Place(PanelWidgets.Centre, new Vector2(340f, 460f), new Vector2(440f, -10f));
        var statsObject = image.SceneObject;
        var display = statsObject.AddComponent<ModuleStatsController>();
        display.statsObject = statsObject;
        display.labelText = UIFactory.CreateText(statsObject, "Label", "", 30f, PanelWidgets.TitleColor);
        display.labelText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(320f, 44f), new Vector2(0f, -34f));
        display.descriptionText = UIFactory.CreateText(statsObject, "Description", "", 20f, new Color(1f, 1f, 1f, 0.7f));
        display.descriptionText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(320f, 60f), new Vector2(0f, -86f));
        var lines = UIFactory.CreateElement(statsObject, "Lines");
        lines.Place(new Vector2(0.5f, 1f), new Vector2(320f, 300f), new Vector2(0f, -130f));
        display.statsInstanceParent = lines.Transform;
        display.statsInstanceTemplate = new Template(StatsLineName, BuildStatsLine);
        statsObject.CreateChild("Guns").AddComponent<GunWeaponStatsOverrideController>();
        statsObject.CreateChild("Missiles").AddComponent<MissileWeaponStatsOverrideController>();
        statsObject.SetActive(false);
        return display;
    }

    private static SceneObject BuildStatsLine()
    {
        var line = new SceneObject(StatsLineName);
        line.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(320f, StatsLineHeight));
        var instance = line.AddComponent<StatsInstance>();
        instance.labelText = UIFactory.CreateText(line, "Label", "", 22f, Color.White, TextAnchor.MiddleLeft);
        instance.labelText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(170f, 28f), new Vector2(12f, -8f));
        instance.valueText = UIFactory.CreateText(line, "Value", "", 22f, ShopPanel.PriceColor, TextAnchor.MiddleRight);
        instance.valueText.RectTransform.Place(new Vector2(1f, 1f), new Vector2(130f, 28f), new Vector2(-12f, -8f));
        var back = UIFactory.CreateImage(line, "BarBack", PipOff, Sprite.Rounded(4f));
        back.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(320f, 12f), new Vector2(0f, 10f));
        var fill = UIFactory.CreateImage(back.SceneObject, "Fill", PipOn, Sprite.Rounded(4f));
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        instance.fillBar = fill.SceneObject.AddComponent<UIFillBarController>();
        return line;
    }
}
