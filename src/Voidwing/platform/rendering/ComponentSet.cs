/*
 * Pairs the list with a map from item to position, keyed by reference, so Add skips duplicates and
 * Remove finds its item without a search.
 */
namespace Voidwing.Platform;

/// <summary>A list of components with constant-time removal (the last item takes the removed one's place).</summary>
internal sealed class ComponentSet<T> where T : class
{
    private readonly List<T> items = new();
    private readonly Dictionary<T, int> indexes = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<T> Items => items;

    public void Add(T item)
    {
        if (indexes.ContainsKey(item)) return;
        indexes[item] = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        if (!indexes.Remove(item, out int index)) return;
        int last = items.Count - 1;
        // Removing A from [A, B, C] moves C to index 0, giving [C, B].
        if (index != last)
        {
            T moved = items[last];
            items[index] = moved;
            indexes[moved] = index;
        }
        items.RemoveAt(last);
    }
}
