using System.Globalization;
using Voidwing.Platform;

/// <summary>
/// The player's settings, kept in their own file ("settings.json" beside the progress file, through a
/// <see cref="PreferenceStore"/>, so with the same atomic writes and the same reading of damaged files): music and
/// effects volume, mute, control scheme, mouse sensitivity and inversion, fullscreen and window size. A stored value
/// of the wrong type or out of range is logged once and its default used. Changes apply at once (mute, effects volume
/// and the mouse to the engine's audio and input) and reach the file once they have rested for
/// <see cref="SaveDelay"/> seconds, or at <see cref="Save"/>; a slider dragged for a second writes the file once.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string MutedKey = "muted";
    public const string ControlSchemeKey = "controlScheme";
    public const string MouseSensitivityKey = "mouseSensitivity";
    public const string InvertMouseKey = "invertMouse";
    public const string FullscreenKey = "fullscreen";
    public const string WindowWidthKey = "windowWidth";
    public const string WindowHeightKey = "windowHeight";

    public const float DefaultMusicVolume = 0.6f;
    public const float DefaultEffectsVolume = 1f;
    public const float DefaultMouseSensitivity = 1f;
    public const float MinMouseSensitivity = 0.25f;
    public const float MaxMouseSensitivity = 4f;
    public const int MinWindowWidth = 320, MinWindowHeight = 240, MaxWindowWidth = 7680, MaxWindowHeight = 4320;

    /// <summary>Unscaled seconds a change rests before it is written.</summary>
    public const float SaveDelay = 0.5f;

    /// <summary>Control scheme values: none chosen yet (the platform decides), desktop, touch.</summary>
    public const int SchemeUnset = 0, SchemeDesktop = 1, SchemeTouch = 2;

    private readonly Engine engine;
    private readonly Action<float> frameEnd;
    private float musicVolume, effectsVolume, mouseSensitivity;
    private bool muted, invertMouse, fullscreen;
    private int controlScheme, windowWidth, windowHeight;
    private PreferenceBatch? pending;
    private float quietSeconds;

    private GameSettings(Engine engine, PreferenceStore store)
    {
        this.engine = engine;
        Store = store;
        musicVolume = ReadFloat(MusicVolumeKey, DefaultMusicVolume, 0f, 1f);
        effectsVolume = ReadFloat(EffectsVolumeKey, DefaultEffectsVolume, 0f, 1f);
        muted = ReadFlag(MutedKey);
        controlScheme = ReadInt(ControlSchemeKey, SchemeUnset, SchemeUnset, SchemeTouch);
        mouseSensitivity = ReadFloat(MouseSensitivityKey, DefaultMouseSensitivity, MinMouseSensitivity, MaxMouseSensitivity);
        invertMouse = ReadFlag(InvertMouseKey);
        fullscreen = ReadFlag(FullscreenKey);
        windowWidth = ReadInt(WindowWidthKey, 0, MinWindowWidth, MaxWindowWidth);
        windowHeight = ReadInt(WindowHeightKey, 0, MinWindowHeight, MaxWindowHeight);
        if ((windowWidth == 0) != (windowHeight == 0)) windowWidth = windowHeight = 0;
        frameEnd = OnFrameEnd;
        engine.onFrameEnd.AddListener(frameEnd);
    }

    /// <summary>The backing store (its file is the settings file).</summary>
    public PreferenceStore Store { get; }

    /// <summary>A change was made (fired after it applied, before it is written).</summary>
    public GameEvent onChanged { get; } = new();

    /// <summary>Changes are waiting for their write.</summary>
    public bool SavePending => pending != null;

    /// <summary>
    /// Makes the settings in the store the engine's: replaces any installed before, takes over a control scheme the
    /// progress store still holds from older versions, and applies the audio and mouse settings.
    /// </summary>
    public static GameSettings Install(Engine engine, PreferenceStore store)
    {
        engine.Services.Get<GameSettings>()?.Detach();
        var settings = new GameSettings(engine, store);
        engine.Services.Set(settings);
        settings.TakeOverStoredScheme(engine.Services.Get<PreferenceStore>());
        settings.Apply();
        return settings;
    }

    /// <summary>The engine's settings; defaults kept in memory only when none were installed.</summary>
    public static GameSettings Of(Engine engine) => engine.Services.Get<GameSettings>() ?? Install(engine, PreferenceStore.InMemory());

    public float MusicVolume
    {
        get => musicVolume;
        set => Change(ref musicVolume, Clamp(value, 0f, 1f, DefaultMusicVolume), MusicVolumeKey);
    }

    /// <summary>Volume of every sound that is not music (the effects group of the engine's audio).</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => Change(ref effectsVolume, Clamp(value, 0f, 1f, DefaultEffectsVolume), EffectsVolumeKey);
    }

    public bool Muted
    {
        get => muted;
        set => Change(ref muted, value, MutedKey);
    }

    /// <summary><see cref="SchemeUnset"/>, <see cref="SchemeDesktop"/> or <see cref="SchemeTouch"/>; other values are refused.</summary>
    public int ControlScheme
    {
        get => controlScheme;
        set
        {
            if (value is < SchemeUnset or > SchemeTouch)
            {
                Log.Warning("Settings: control scheme " + value + " is not a scheme; it is not kept.");
                return;
            }
            Change(ref controlScheme, value, ControlSchemeKey);
        }
    }

    /// <summary>Scales mouse motion, <see cref="MinMouseSensitivity"/> to <see cref="MaxMouseSensitivity"/>.</summary>
    public float MouseSensitivity
    {
        get => mouseSensitivity;
        set => Change(ref mouseSensitivity, Clamp(value, MinMouseSensitivity, MaxMouseSensitivity, DefaultMouseSensitivity), MouseSensitivityKey);
    }

    /// <summary>Moving the mouse up steers down.</summary>
    public bool InvertMouse
    {
        get => invertMouse;
        set => Change(ref invertMouse, value, InvertMouseKey);
    }

    public bool Fullscreen
    {
        get => fullscreen;
        set => Change(ref fullscreen, value, FullscreenKey);
    }

    /// <summary>The last window size the player left, or null when none was kept.</summary>
    public (int Width, int Height)? WindowSize => windowWidth > 0 ? (windowWidth, windowHeight) : null;

    /// <summary>Keeps a window size; sizes outside the window limits are refused.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (width is < MinWindowWidth or > MaxWindowWidth || height is < MinWindowHeight or > MaxWindowHeight) return;
        if (width == windowWidth && height == windowHeight) return;
        windowWidth = width;
        windowHeight = height;
        BeginChange();
        Store.SetInt(WindowWidthKey, width);
        Store.SetInt(WindowHeightKey, height);
        EndChange();
    }

    /// <summary>Writes waiting changes now.</summary>
    public void Save()
    {
        var batch = pending;
        pending = null;
        batch?.Dispose();
    }

    private void Change(ref float field, float value, string key)
    {
        if (field == value) return;
        field = value;
        BeginChange();
        Store.SetFloat(key, value);
        EndChange();
    }

    private void Change(ref bool field, bool value, string key)
    {
        if (field == value) return;
        field = value;
        BeginChange();
        Store.SetInt(key, value ? 1 : 0);
        EndChange();
    }

    private void Change(ref int field, int value, string key)
    {
        if (field == value) return;
        field = value;
        BeginChange();
        Store.SetInt(key, value);
        EndChange();
    }

    private void BeginChange()
    {
        pending ??= Store.BeginBatch();
        quietSeconds = 0f;
    }

    private void EndChange()
    {
        Apply();
        onChanged.Invoke();
    }

    /// <summary>Puts the audio and mouse settings into the engine.</summary>
    private void Apply()
    {
        var audio = AudioSystem.Of(engine);
        audio.Muted = muted;
        audio.EffectsVolume = effectsVolume;
        engine.Input.MouseSensitivity = mouseSensitivity;
        engine.Input.InvertMouseY = invertMouse;
    }

    private void OnFrameEnd(float unscaledSeconds)
    {
        if (pending == null) return;
        quietSeconds += unscaledSeconds;
        if (quietSeconds >= SaveDelay) Save();
    }

    private void Detach()
    {
        Save();
        engine.onFrameEnd.RemoveListener(frameEnd);
    }

    /// <summary>Older versions kept the control scheme with the progress; it moves here (and out of there once written).</summary>
    private void TakeOverStoredScheme(PreferenceStore? progress)
    {
        if (progress == null || Store.HasKey(ControlSchemeKey) || !progress.HasKey(PreferenceKeys.ControlScheme)) return;
        int stored = progress.GetInt(PreferenceKeys.ControlScheme);
        if (stored is SchemeDesktop or SchemeTouch)
        {
            ControlScheme = stored;
            Save();
        }
        if (Store.FilePath == null || Store.CannotSave) return;
        progress.DeleteKey(PreferenceKeys.ControlScheme);
        Log.Info("Settings: the control scheme moved from the progress file to " + Store.FilePath + ".");
    }

    private static float Clamp(float value, float min, float max, float fallback)
        => float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    private float ReadFloat(string key, float fallback, float min, float max)
    {
        if (!Store.HasKey(key)) return fallback;
        float v = Store.GetFloat(key, float.NaN);
        if (float.IsNaN(v))
        {
            // Whole numbers are kept as ints by hand-edited files; they are numbers all the same.
            int i = Store.GetInt(key, int.MinValue);
            if (i == int.MinValue) return Bad(key, "is not a number", fallback);
            v = i;
        }
        return v >= min && v <= max ? v : Bad(key, v.ToString(CultureInfo.InvariantCulture) + " is outside " + Range(min, max), fallback);
    }

    private int ReadInt(string key, int fallback, int min, int max)
    {
        if (!Store.HasKey(key)) return fallback;
        int v = Store.GetInt(key, int.MinValue);
        if (v == int.MinValue) return Bad(key, "is not a whole number", fallback);
        return v >= min && v <= max ? v : Bad(key, v.ToString(CultureInfo.InvariantCulture) + " is outside " + Range(min, max), fallback);
    }

    private bool ReadFlag(string key) => ReadInt(key, 0, 0, 1) == 1;

    private static string Range(float min, float max)
        => min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);

    private T Bad<T>(string key, string problem, T fallback)
    {
        Log.Warning("Settings file " + (Store.FilePath ?? "(in memory)") + ": \"" + key + "\" " + problem + "; the default is used.");
        return fallback;
    }
}
