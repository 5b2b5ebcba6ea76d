using Kelm.Corvane;
using Voidwing.Platform;

/// <summary>
/// Writes the initial progress before its first frame, every time its object is created. It overwrites level
/// unlocks and upgrade levels (money and ship ownership are untouched), so scene content should use
/// <see cref="FirstRunInitializer"/>, which runs the same routine only on a store that was never initialised.
/// </summary>
[ExecutionOrder(-1100)]
public class TrySceneObject : Component
{
    protected override void Start()
    {
        var store = PreferenceAccess.GetStore(Engine);
        if (store != null) WriteFirstRunDefaults(store);
    }

    /// <summary>True once the routine has run on this store (it writes "lastactive" last, and nothing else writes it).</summary>
    public static bool IsInitialized(PreferenceStore store) => store.HasKey(PreferenceKeys.LastActive);

    /// <summary>The first-run routine, in its order. "Level11" is left as it was.</summary>
    public static void WriteFirstRunDefaults(PreferenceStore store)
    {
        using var batch = store.BeginBatch();
        store.SetInt(PreferenceKeys.CurrentLevel, 0);
        store.SetInt(PreferenceKeys.Level(1), 1);
        for (int n = 2; n <= 10; n++) store.SetInt(PreferenceKeys.Level(n), 0);
        for (int n = 12; n <= 14; n++) store.SetInt(PreferenceKeys.Level(n), 0);
        for (int n = 15; n <= 17; n++) store.SetInt(PreferenceKeys.Level(n), 1);
        for (int n = 18; n <= 21; n++) store.SetInt(PreferenceKeys.Level(n), 0);
        store.SetInt(PreferenceKeys.Range, 0);
        store.SetInt(PreferenceKeys.AimAssist, 0);
        store.SetInt(PreferenceKeys.BurstSize, 0);
        store.SetInt(PreferenceKeys.Cooldown, 0);
        store.SetFloat(PreferenceKeys.CooldownStart, 15f);
        store.SetInt(PreferenceKeys.AimAssistStart, 750);
        store.SetInt(PreferenceKeys.BurstSizeStart, 3);
        store.SetInt(PreferenceKeys.RangeStart, 15);
        store.SetInt(PreferenceKeys.LastActive, 15);
    }

    /// <summary>Runs the first-run routine only if the store was never initialised. True if it ran.</summary>
    public static bool WriteFirstRunDefaultsOnce(PreferenceStore store)
    {
        if (IsInitialized(store)) return false;
        WriteFirstRunDefaults(store);
        return true;
    }
}
