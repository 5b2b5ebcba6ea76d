using System.Runtime.CompilerServices;

namespace Kelm.Corvane;

/// <summary>
/// The modification count a <see cref="List{T}"/> keeps for its enumerators: every change through the list (add,
/// remove, indexer write, sort, clear) moves it on. Lets a reader tell that a list it remembered is unchanged
/// without walking its items.
/// </summary>
internal static class ListVersion<T>
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int Field(List<T> list);

    public static int Of(List<T> list) => Field(list);
}
