namespace Voidwing.Platform;

/// <summary>
/// The advert on screen, as plain data for the presentation layer: a full-screen panel with a title,
/// a countdown in seconds and whether the close control is available.
/// </summary>
public sealed class ActiveAdvert
{
    internal ActiveAdvert(LocalAdvert source, string title, float duration, bool canCloseEarly)
    {
        Source = source;
        Title = title;
        Duration = duration;
        Countdown = duration;
        CanClose = canCloseEarly || duration <= 0f;
    }

    public AdFormat Format => Source.Format;

    public string AdUnitId => Source.AdUnitId;

    public string Title { get; }

    /// <summary>Length of the countdown in seconds.</summary>
    public float Duration { get; }

    /// <summary>Seconds left, down to 0.</summary>
    public float Countdown { get; internal set; }

    /// <summary>The countdown has run out.</summary>
    public bool Finished => Countdown <= 0f;

    /// <summary>Fraction of the countdown done, in [0, 1].</summary>
    public float Progress => Mathx.Progress(Duration - Countdown, Duration);

    /// <summary>The player may close it now (a rewarded advert always, forfeiting the reward before the end).</summary>
    public bool CanClose { get; internal set; }

    /// <summary>A rewarded advert ran to its end and its reward was granted.</summary>
    public bool RewardEarned { get; internal set; }

    internal LocalAdvert Source { get; }
}
