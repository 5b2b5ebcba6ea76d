using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>The level scene's buttons: next level, replay, main menu, pause and continue, and two small panels.</summary>
public class ButtonController : Component
{
    public const int MenuSceneIndex = 0;

    public SceneObject? PauseMenu;
    public SceneObject? SoundMenu;
    public SceneObject? cooldownMenu;
    public SceneObject? levels;
    public SceneObject? levelManager;

    /// <summary>Pauses and continues the level; none for no key.</summary>
    public KeyCode pauseKey = KeyCode.Escape;

    /// <summary>The gamepad button that does the same.</summary>
    public KeyCode pauseButton = KeyCode.GamepadStart;

    /// <summary>The pause key works only while this level's flight interface shows (the end screens hide it).</summary>
    public LevelController? levelController;

    protected override void Update()
    {
        bool pressed = (pauseKey != KeyCode.None && Input.GetKeyDown(pauseKey)) || (pauseButton != KeyCode.None && Input.GetKeyDown(pauseButton));
        if (!pressed || PauseMenu == null) return;
        // A shown menu took the key as its back action (the pause menu continues by itself, an overlay closes).
        if (Input.GetKeyDown(pauseKey) && UINavigation.Of(Engine).CancelUsedThisFrame) return;
        var flightInterface = levelController != null ? levelController.MobileUI : null;
        if (flightInterface != null && !flightInterface.ActiveSelf) return;
        if (PauseMenu.ActiveSelf) ContinueLevel();
        else if (Time.TimeScale > 0f) PauseGame();
    }

    /// <summary>Plays the level after the last active one: remembers it and reloads the level scene.</summary>
    public void NextLevel()
    {
        ShopStaticController.lastActiveLevel += 1;
        PreferenceAccess.GetStore(Engine)?.SetInt(PreferenceKeys.LastLevel, ShopStaticController.lastActiveLevel);
        ReloadByName();
    }

    /// <summary>Remembers the level and loads the menu with time running again.</summary>
    public void MainMenu()
    {
        PreferenceAccess.GetStore(Engine)?.SetInt(PreferenceKeys.LastLevel, ShopStaticController.lastActiveLevel);
        // The win screen and the pause freeze time; the menu must not inherit that.
        Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(MenuSceneIndex);
    }

    public void Replay() => ReloadByName();

    public void PauseGame()
    {
        PauseMenu?.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void ContinueLevel()
    {
        PauseMenu?.SetActive(false);
        Time.TimeScale = 1f;
    }

    public void StartCooldown() => cooldownMenu?.SetActive(true);

    public void OpenSoundMenu() => SoundMenu?.SetActive(!SoundMenu.ActiveSelf);

    private void ReloadByName()
    {
        var scene = Engine.Scenes.ActiveScene;
        if (scene != null) Engine.Scenes.LoadScene(scene.Name);
    }
}
