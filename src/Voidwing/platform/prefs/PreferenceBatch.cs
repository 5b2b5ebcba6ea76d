namespace Voidwing.Platform;

/// <summary>
/// Scope of <see cref="PreferenceStore.BeginBatch"/>: writes inside it change the values at once and reach the
/// file in one write when the outermost scope is disposed.
/// </summary>
public sealed class PreferenceBatch : IDisposable
{
    private PreferenceStore? store;

    internal PreferenceBatch(PreferenceStore store)
    {
        this.store = store;
    }

    public void Dispose()
    {
        var s = store;
        store = null;
        s?.EndBatch();
    }
}
