using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>Registers the game's build list and templates with an engine, and the start-up choices.</summary>
public static class GameSetup
{
    public const int MenuSceneIndex = 0;
    public const int LevelSceneIndex = 1;

    public static void Configure(Engine engine)
    {
        var assets = new LevelAssets();
        engine.Services.Set(assets);
        foreach (var ship in assets.Ships) engine.Templates.Register(ship.TemplateName, ship.Template);
        // The framework reads the shop's upgrades through these services.
        engine.Services.Set(new TriggerableUpgrades { burstSize = () => ShopStaticController.burstSize });
        engine.Services.Set<IAimLockRangeSource>(new ShopAimLockRange());
        // The advert controller reads the unit identifiers; a host may have registered its own.
        if (engine.Services.Get<AdSettings>() == null) engine.Services.Set(HouseAdverts.Settings);
        // Says on screen, once, when progress or settings cannot be saved.
        StorageNotice.AddOnce(engine);
        engine.Scenes.AddToBuildList(new SceneDefinition("Menu", MenuScene.Build));
        engine.Scenes.AddToBuildList(new SceneDefinition("Level", scene => LevelScene.Build(scene, assets)));
    }

    /// <summary>Makes the next level scene load the given level (the menu's choice). A negative index is refused.</summary>
    public static void SelectLevel(Engine engine, int levelIndex)
    {
        if (levelIndex < 0)
        {
            Log.Warning("Level index " + levelIndex + " is not a level; level 0 is chosen instead.");
            levelIndex = 0;
        }
        MenuController.chooseLevel = levelIndex;
    }

    /// <summary>From the next level load on, the player's ship flies itself through the touch widgets.</summary>
    public static void EnableScriptedFlight(Engine engine, ScriptedFlightSettings? settings = null)
        => engine.Services.Set(settings ?? new ScriptedFlightSettings());
}
