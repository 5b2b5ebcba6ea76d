using System.Runtime.CompilerServices;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The modification count a <see cref="List{T}"/> keeps for its enumerators: every change through the list (add,
/// remove, indexer write, sort, clear) moves it on. Lets a reader tell that a list it remembered is unchanged
/// without walking its items. Should a runtime not have the count, every list reads as changed (callers then
/// redo their work every time, which is slower but right).
/// </summary>
internal static class ListVersion<T>
{
    private static readonly bool Available = Probe();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int Field(List<T> list);

    public static int Of(List<T> list) => Available ? Field(list) : 0;

    /// <summary>True when the list's count still equals the one read earlier with <see cref="Of"/>.</summary>
    public static bool Unchanged(List<T> list, int version) => Available && Field(list) == version;

    private static bool Probe()
    {
        try
        {
            var list = new List<T>();
            int before = Field(list);
            list.Clear();
            return Field(list) != before;
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException or NotSupportedException)
        {
            Log.Warning("Lists of " + typeof(T).Name + " cannot tell their changes (" + e.GetType().Name + "): trackers recheck them every frame.");
            return false;
        }
    }
}
