/*
 * Builds two shared tables of distance texts in Awake and serves them by index. BuildTables fills
 * the lists and copies the settings into static fields; Lookup reads only those, so later changes
 * to the instance fields have no effect until the tables are built again. Distances below the
 * threshold are indexed by whole metres and the rest by kilometre and step, and both cut off the
 * remainder instead of rounding.
 */
using System.Globalization;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// Precomputed distance texts: whole metres below a threshold, kilometres with one step of resolution above it,
/// so HUD read-outs never build a string per frame. The tables are shared by the whole process.
/// </summary>
public class HUDDistanceLookup : Component
{
    public int maxRangeInMetres = 10000;
    public string outOfRangeLabel = "OutOfRange";
    public float kilometreResolution = 0.1f;
    public int thresholdKM = 200;

    public static readonly List<string> s_DistanceLookupMetres = new();
    public static readonly List<string> s_DistanceLookupKilometres = new();
    public static int s_NumEntriesPerKilometre;
    public static float s_KilometreResolution = 0.1f;
    public static int s_ThresholdKM = 200;
    public static string s_OutOfRangeLabel = "OutOfRange";

    public static HUDDistanceLookup? Instance => Singleton<HUDDistanceLookup>.Instance;

    protected override void Awake()
    {
        if (!Singleton<HUDDistanceLookup>.TryRegister(this)) Engine.Destroy(SceneObject);
        BuildTables();
    }

    /// <summary>Keeps the resolution in 0.001..1 and a whole number of steps per kilometre.</summary>
    public virtual void OnValidate()
    {
        kilometreResolution = NormalizedResolution(kilometreResolution);
    }

    /// <summary>The text for a distance in metres; negative, NaN or beyond-table distances give the out-of-range label.</summary>
    public string Lookup(float d)
    {
        // Written as a negation so that NaN, which fails every ordered comparison, is caught
        // together with negative distances.
        if (!(d >= 0f)) return s_OutOfRangeLabel;
        if (d < s_ThresholdKM)
        {
            int m = (int)d;
            return m < s_DistanceLookupMetres.Count ? s_DistanceLookupMetres[m] : s_OutOfRangeLabel;
        }
        float k = d / 1000f;
        float whole = MathF.Floor(k);
        // With 10 entries per kilometre, 2550 m gives k = 2.55 and index 2 * 10 + 5 = 25, whose
        // text is "2.5 KM".
        float index = whole * s_NumEntriesPerKilometre + MathF.Floor((k - whole) / s_KilometreResolution);
        // The comparison is made in floating point before the cast, so huge distances get the
        // label instead of overflowing the int; infinity makes the index NaN and fails it too.
        return index < s_DistanceLookupKilometres.Count ? s_DistanceLookupKilometres[(int)index] : s_OutOfRangeLabel;
    }

    private void BuildTables()
    {
        if (!(kilometreResolution > 0f) || kilometreResolution > 1f)
        {
            Log.Warning("HUDDistanceLookup on \"" + Name + "\" has kilometre resolution " + kilometreResolution + "; using "
                + NormalizedResolution(kilometreResolution) + ".");
        }
        kilometreResolution = NormalizedResolution(kilometreResolution);
        // The lists are static and may hold an earlier build; without clearing, new texts would
        // land after the old ones and Lookup would go on reading the old.
        s_DistanceLookupMetres.Clear();
        s_DistanceLookupKilometres.Clear();
        int n = (int)MathF.Round(1f / kilometreResolution, MidpointRounding.AwayFromZero);
        s_NumEntriesPerKilometre = n;
        if (maxRangeInMetres >= 1000)
        {
            // Integer division drops a part kilometre. The default 10000 gives 10 kilometres of
            // entries ending at "9.9 KM", so 10 km itself is already out of range.
            int kms = maxRangeInMetres / 1000;
            for (int i = 0; i < kms; i++)
            {
                for (int j = 0; j < n; j++)
                {
                    s_DistanceLookupKilometres.Add((i + j * kilometreResolution).ToString("F1", CultureInfo.InvariantCulture) + " KM");
                }
            }
        }
        // One text per metre from 0 to thresholdKM - 1. Lookup compares this threshold with
        // metres, so the default 200 means 200 m.
        for (int m = 0; m < thresholdKM; m++) s_DistanceLookupMetres.Add(m.ToString(CultureInfo.InvariantCulture) + " M");
        s_KilometreResolution = kilometreResolution;
        s_OutOfRangeLabel = outOfRangeLabel;
        s_ThresholdKM = thresholdKM;
    }

    private static float NormalizedResolution(float resolution)
    {
        float r = float.IsNaN(resolution) ? 0.1f : Mathx.Clamp(resolution, 0.001f, 1f);
        // Rounds to a whole number of steps so that the index arithmetic in Lookup fits the table:
        // 0.3 gives 3 steps and becomes 1/3. The clamp above keeps the divisor from being zero.
        int n = (int)MathF.Round(1f / r, MidpointRounding.AwayFromZero);
        return 1f / n;
    }
}
