using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Tells the player on screen, once per run, that progress (or the settings) cannot be saved, and where: the first
/// time the progress store or the settings store reports that its file is refused or its last write failed (a
/// read-only data directory, say), a banner at the top of the screen shows the folder for <see cref="showSeconds"/>
/// and one warning goes to the log. Lives for the whole run beside the scenes (<see cref="AddOnce"/>).
/// </summary>
public sealed class StorageNotice : Component
{
    public const string ObjectName = "StorageNotice";
    public const string BannerName = "Banner";

    /// <summary>Real seconds the banner stays up.</summary>
    public float showSeconds = 10f;

    public SceneObject? banner;
    public Text? headline;
    public Text? location;

    private float remaining;

    /// <summary>The notice was given in this run.</summary>
    public bool Shown { get; private set; }

    /// <summary>The banner is on screen.</summary>
    public bool Showing => banner != null && banner.ActiveSelf;

    /// <summary>Adds the notice to the engine's objects that outlive scene loads, unless it is there already.</summary>
    public static StorageNotice AddOnce(Engine engine)
    {
        var existing = engine.Scenes.Persistent.Find(ObjectName)?.GetComponent<StorageNotice>();
        if (existing != null) return existing;
        var canvas = UIFactory.CreateCanvas(ObjectName, TouchControlsLayout.ReferenceResolution, sortingOrder: 1000);
        var root = canvas.SceneObject;
        var notice = root.AddComponent<StorageNotice>();
        var image = UIFactory.CreateImage(root, BannerName, new Color(0.45f, 0.08f, 0.06f, 0.92f), Sprite.Rounded(12f));
        // At the top, clear of the menu's balance in the corner.
        image.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(800f, 76f), new Vector2(0f, -8f));
        image.RaycastTarget = false;
        notice.banner = image.SceneObject;
        notice.headline = UIFactory.CreateText(image.SceneObject, "Headline", "", 24f, new Color(1f, 0.9f, 0.75f));
        notice.headline.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(780f, 34f), new Vector2(0f, -6f));
        notice.location = UIFactory.CreateText(image.SceneObject, "Location", "", 18f, new Color(1f, 0.95f, 0.9f, 0.85f));
        notice.location.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(780f, 30f), new Vector2(0f, 6f));
        image.SceneObject.SetActive(false);
        engine.Scenes.Persistent.Add(root);
        return notice;
    }

    protected override void Update()
    {
        if (Shown)
        {
            if (remaining <= 0f) return;
            remaining -= Time.UnscaledDeltaTime;
            if (remaining <= 0f) banner?.SetActive(false);
            return;
        }
        var progress = Engine.Services.Get<PreferenceStore>();
        var settings = Engine.Services.Get<GameSettings>()?.Store;
        bool progressLost = progress != null && progress.CannotSave;
        bool settingsLost = settings != null && settings.CannotSave;
        if (progressLost || settingsLost) Show(progressLost ? progress! : settings!, progressLost, settingsLost);
    }

    private void Show(PreferenceStore failing, bool progressLost, bool settingsLost)
    {
        Shown = true;
        remaining = showSeconds;
        string what = progressLost && settingsLost ? "Progress and settings" : progressLost ? "Progress" : "Settings";
        string folder = Path.GetDirectoryName(failing.FilePath) ?? failing.FilePath ?? "";
        string line = what + " cannot be saved: the folder " + folder + " cannot be written. What changes now is lost when the game closes.";
        Log.Warning(line);
        if (headline != null) headline.Value = what + " cannot be saved: it is lost when the game closes.";
        if (location != null) location.Value = "Folder: " + folder;
        banner?.SetActive(true);
    }
}
