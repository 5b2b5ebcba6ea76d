namespace Voidwing.Platform;

/// <summary>One advert of a unit: load it, ask whether it is ready, show it once, release it.</summary>
public interface IAdvert
{
    string AdUnitId { get; }

    /// <summary>Starts loading; ignored while loading, loaded or on screen.</summary>
    void Load(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the loaded advert full screen; before it has loaded this does nothing but log.</summary>
    void Show();

    /// <summary>Releases the advert: pending results are dropped, listeners detached, an advert on screen goes away.</summary>
    void Destroy();
}
