namespace Voidwing.Platform;

/// <summary>Shared state of a house advert; the service drives loading, showing and event delivery.</summary>
internal abstract class LocalAdvert : IAdvert
{
    protected LocalAdvert(LocalAdService service, string adUnitId)
    {
        Service = service;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public abstract AdFormat Format { get; }

    internal LocalAdService Service { get; }

    internal AdvertState State { get; set; }

    /// <summary>Unscaled seconds until the load completes.</summary>
    internal float LoadRemaining { get; set; }

    /// <summary>Title picked when the load succeeded.</summary>
    internal string Title { get; set; } = "";

    public void Load(AdRequest request) => Service.BeginLoad(this);

    public bool IsLoaded() => State == AdvertState.Loaded;

    public void Show() => Service.Show(this);

    public void Destroy() => Service.Release(this);

    /// <summary>Raises the event behind a delivered result; formats without that event ignore it.</summary>
    internal abstract void Deliver(AdEventKind kind, AdError? error, AdReward? reward);

    /// <summary>Detaches every listener.</summary>
    internal abstract void DetachListeners();
}
