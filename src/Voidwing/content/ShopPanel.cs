using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Builds the menu's ship shop: a turntable in front of the menu camera with one display object per catalogue ship
/// (named after the ship, which is its ownership key), and the shop panel with the balance, previous and next
/// buttons, the price label, the Buy and Select buttons, the purchase confirmation and the advert offer.
/// </summary>
public static class ShopPanel
{
    public const string ControllerName = "Shop";
    public const string DisplayName = "ShipDisplay";
    public const string TurntableName = "Turntable";
    public const string PriceName = "MoneyText";
    public const string BalanceName = "YourMoneyText";
    public const string BuyButtonName = "BuyButton";
    public const string SelectButtonName = "SelectButton";
    public const string BuyMenuName = "BuyMenu";
    public const string ConfirmButtonName = "ConfirmBuyButton";
    public const string CancelButtonName = "CancelBuyButton";
    public const string AdsPanelName = "AdsPanel";
    public const string PreviousButtonName = "PreviousShipButton";
    public const string NextButtonName = "NextShipButton";
    public const string StatusName = "OwnedText";
    public const string ShipNameName = "ShipName";
    public const string ShipInfoName = "ShipFigures";

    /// <summary>The price of every ship (one price label serves them all).</summary>
    public const int ShipPrice = 2000;

    public const float DisplayScale = 0.45f;

    /// <summary>Navigation priority of the shop's dialogs over the shop panel.</summary>
    public const int DialogPriority = 1;

    /// <summary>Lifts the ships above the turntable's pivot so that they clear the price and the buttons.</summary>
    public static readonly Vector3 DisplayLift = new(0f, 1.05f, 0f);

    public static readonly Vector3 TurntablePosition = new(0f, -1.1f, 6.5f);

    public static readonly Color PriceColor = new(1f, 0.85f, 0.3f);
    public static readonly Color OwnedColor = new(0.5f, 1f, 0.7f);

    /// <summary>Builds the shop into the given panel; returns its controller.</summary>
    public static ShopController Build(Scene scene, SceneObject canvasRoot, SceneObject panel, LevelAssets assets, MenuAds menuAds, Action back)
    {
        var display = BuildDisplay(scene, assets, out var meshes);
        panel.AddComponent<ShopDisplayLink>().display = display;

        var shop = canvasRoot.CreateChild(ControllerName).AddComponent<ShopController>();
        // The first ship is the one every level flies until another is chosen: it is the player's from the start.
        shop.firstShipOwned = true;
        shop.vehiclesMesh.AddRange(meshes);
        foreach (var ship in assets.Ships) shop.vehiclesObj.Add(ship.Template);
        if (menuAds.moneyText != null) shop.balanceLabels.Add(menuAds.moneyText);

        PanelWidgets.Title(panel, "Title", "SHIP SHOP", 56f, new Vector2(0f, 290f));
        var caption = UIFactory.CreateText(panel, "MoneyCaption", "CREDITS", 22f, new Color(1f, 0.85f, 0.3f, 0.7f), TextAnchor.MiddleRight);
        caption.RectTransform.Place(new Vector2(1f, 1f), new Vector2(200f, 30f), new Vector2(-130f, -30f));
        shop.yourMoneyText = UIFactory.CreateText(panel, BalanceName, "0", 36f, PriceColor, TextAnchor.MiddleRight);
        shop.yourMoneyText.RectTransform.Place(new Vector2(1f, 1f), new Vector2(300f, 50f), new Vector2(-180f, -64f));

        PanelWidgets.Button(panel, PreviousButtonName, "<", new Vector2(-565f, 0f), () => shop.ShipSelect(-1), new Vector2(90f, 90f));
        PanelWidgets.Button(panel, NextButtonName, ">", new Vector2(565f, 0f), () => shop.ShipSelect(1), new Vector2(90f, 90f));

        shop.moneyText = UIFactory.CreateText(panel, PriceName, ShipPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 34f, PriceColor);
        shop.moneyText.RectTransform.Place(PanelWidgets.Centre, new Vector2(300f, 50f), new Vector2(0f, -190f));
        shop.statusText = UIFactory.CreateText(panel, StatusName, ShopController.OwnedLabel, 34f, OwnedColor);
        shop.statusText.RectTransform.Place(PanelWidgets.Centre, new Vector2(300f, 50f), new Vector2(0f, -190f));
        BuildShipInfo(panel, shop, assets);
        Text? question = null, offer = null;
        // A ship the balance covers asks first, naming ship and price; one it does not goes straight to the advert offer.
        shop.BuyButton = PanelWidgets.Button(panel, BuyButtonName, "Buy", new Vector2(0f, -255f), () =>
        {
            int missing = shop.CreditsMissing();
            if (missing > 0)
            {
                if (offer != null) offer.Value = NotEnoughMessage(missing);
                shop.BoughtShip();
                return;
            }
            if (question != null) question.Value = BuyQuestion(assets.Ships[Math.Clamp(shop.activeShip, 0, assets.Ships.Count - 1)].Design.Label, shop.moneyText?.Value ?? "");
            shop.OpenBuyMenu(1);
        }).SceneObject;

        var idle = Sprite.Rounded(14f, "SelectIdle");
        var chosen = Sprite.Frame(5f, 14f, "Selected");
        shop.select.Add(idle);
        shop.select.Add(chosen);
        var selectButton = UIFactory.CreateButton(panel, SelectButtonName, "Select", PanelWidgets.ButtonColor, chosen, 28f);
        // Ship 0 is shown and selected when the menu opens, and the shop leaves this image until paging or selecting.
        selectButton.RectTransform.Place(PanelWidgets.Centre, new Vector2(240f, 70f), new Vector2(0f, -255f));
        selectButton.onClick.AddListener(shop.SelectCar);
        shop.SelectButton = selectButton.SceneObject;

        PanelWidgets.Button(panel, "BackButton", "Back", new Vector2(-480f, -290f), back, new Vector2(180f, 60f));

        shop.buyMenu = BuildBuyMenu(panel, shop, out question);
        shop.adsPanel = BuildAdsPanel(panel, menuAds, out offer);
        return shop;
    }

    /// <summary>"Buy the Raptor for 2000 credits?"</summary>
    public static string BuyQuestion(string shipLabel, string price) => "Buy the " + shipLabel + " for " + price + " credits?";

    /// <summary>"Not enough credits: 1400 more needed"</summary>
    public static string NotEnoughMessage(int missing)
        => "Not enough credits: " + missing.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more needed";

    public const float DescriptionWidth = 900f;
    public const float DescriptionFontSize = 20f;

    /// <summary>The shown ship's name and description under the title and its figures in a panel beside it.</summary>
    private static void BuildShipInfo(SceneObject panel, ShopController shop, LevelAssets assets)
    {
        var info = panel.AddComponent<ShopShipInfo>();
        foreach (var ship in assets.Ships) info.designs.Add(ship.Design);
        info.nameText = PanelWidgets.Title(panel, ShipNameName, "", 40f, new Vector2(0f, 228f));
        info.nameText.Color = PriceColor;
        info.descriptionText = UIFactory.CreateText(panel, "ShipDescription", "", DescriptionFontSize, new Color(1f, 1f, 1f, 0.75f));
        info.descriptionText.RectTransform.Place(PanelWidgets.Centre, new Vector2(DescriptionWidth, 50f), new Vector2(0f, 188f));
        // About half the font size per character of the game's font.
        info.descriptionLineChars = (int)(DescriptionWidth / (DescriptionFontSize * 0.55f));

        var box = UIFactory.CreateImage(panel, ShipInfoName, PanelWidgets.PanelColor, Sprite.Rounded(14f));
        box.RectTransform.Place(PanelWidgets.Centre, new Vector2(230f, 236f), new Vector2(-395f, 10f));
        for (int i = 0; i < ShopShipInfo.LineLabels.Length; i++)
        {
            float y = 84f - i * 56f;
            var label = UIFactory.CreateText(box.SceneObject, ShopShipInfo.LineLabels[i] + "Label", ShopShipInfo.LineLabels[i], 20f, Color.White, TextAnchor.MiddleLeft);
            label.RectTransform.Place(PanelWidgets.Centre, new Vector2(194f, 26f), new Vector2(0f, y + 8f));
            var value = UIFactory.CreateText(box.SceneObject, ShopShipInfo.LineLabels[i] + "Value", "", 20f, PriceColor, TextAnchor.MiddleRight);
            value.RectTransform.Place(PanelWidgets.Centre, new Vector2(194f, 26f), new Vector2(0f, y + 8f));
            var back = UIFactory.CreateImage(box.SceneObject, ShopShipInfo.LineLabels[i] + "Bar", UpgradePanel.PipOff, Sprite.Rounded(4f));
            back.RectTransform.Place(PanelWidgets.Centre, new Vector2(194f, 8f), new Vector2(0f, y - 14f));
            back.RaycastTarget = false;
            var fill = UIFactory.CreateImage(back.SceneObject, "Fill", UpgradePanel.PipOn, Sprite.Rounded(4f));
            fill.RectTransform.Stretch();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            info.valueTexts.Add(value);
            info.bars.Add(fill);
        }
        shop.onShipShown.AddListener(info.Show);
    }

    /// <summary>The turntable with the display objects, ship 0 shown; hidden until the shop panel is shown.</summary>
    private static SceneObject BuildDisplay(Scene scene, LevelAssets assets, out List<SceneObject?> meshes)
    {
        var display = new SceneObject(DisplayName);
        var light = display.CreateChild("ShopLight").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = QuaternionMath.Euler(35f, -40f, 0f);
        light.Color = new Color(1f, 0.95f, 0.88f);
        light.Intensity = 1.2f;

        var turntable = display.CreateChild(TurntableName, TurntablePosition);
        turntable.AddComponent<RotateController>();
        turntable.AddComponent<ShopTurntableFit>();
        meshes = new List<SceneObject?>();
        for (int i = 0; i < assets.Ships.Count; i++)
        {
            var ship = assets.Ships[i];
            var shown = turntable.CreateChild(ship.Design.Name, DisplayLift);
            shown.Transform.LocalScale = new Vector3(DisplayScale);
            MeshRenderer.AddTo(shown, ship.Mesh, ship.Material);
            if (ship.TurretLook != null) ShipTurrets.AddDisplayModels(shown, ship.Design.Loadout.Turrets, ship.TurretLook);
            shown.SetActive(i == 0);
            meshes.Add(shown);
        }
        display.SetActive(false);
        scene.Add(display);
        return display;
    }

    private static SceneObject BuildBuyMenu(SceneObject panel, ShopController shop, out Text question)
    {
        var menu = PanelWidgets.Panel(panel, BuyMenuName, new Vector2(620f, 260f), false);
        question = UIFactory.CreateText(menu, "Question", "Buy this ship?", 28f, Color.White);
        question.RectTransform.Place(PanelWidgets.Centre, new Vector2(580f, 50f), new Vector2(0f, 60f));
        PanelWidgets.Button(menu, ConfirmButtonName, "Buy", new Vector2(-120f, -50f), () =>
        {
            shop.BoughtShip();
            shop.OpenBuyMenu(0);
        }, new Vector2(200f, 70f));
        var cancel = PanelWidgets.Button(menu, CancelButtonName, "Cancel", new Vector2(120f, -50f), () => shop.OpenBuyMenu(0), new Vector2(200f, 70f));
        // A dialog over the shop: it takes the focus (on Cancel) and gives it back when it closes.
        PanelWidgets.Scope(menu, () => shop.OpenBuyMenu(0), cancel, DialogPriority).ForgetFocusWhenHidden = true;
        return menu;
    }

    private static SceneObject BuildAdsPanel(SceneObject panel, MenuAds menuAds, out Text text)
    {
        var offer = PanelWidgets.Panel(panel, AdsPanelName, new Vector2(620f, 300f), false);
        var closer = offer.AddComponent<AdsPanelController>();
        text = UIFactory.CreateText(offer, "Offer", "Not enough credits", 28f, Color.White);
        text.RectTransform.Place(PanelWidgets.Centre, new Vector2(580f, 50f), new Vector2(0f, 80f));
        PanelWidgets.Button(offer, "WatchAdvertButton", "Watch advert: +300", new Vector2(0f, -10f), menuAds.AdsActived, new Vector2(340f, 64f));
        var close = PanelWidgets.Button(offer, "CloseButton", "Close", new Vector2(0f, -95f), closer.CloseTab, new Vector2(180f, 56f));
        PanelWidgets.Scope(offer, closer.CloseTab, close, DialogPriority).ForgetFocusWhenHidden = true;
        return offer;
    }
}
