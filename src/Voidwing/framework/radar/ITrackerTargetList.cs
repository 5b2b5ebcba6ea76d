namespace Kelm.Corvane;

/// <summary>
/// What the scene registry needs of a tracker to rebuild its target list: the list itself, kept by identity and
/// rewritten in place, and the tracker's own acceptance test.
/// </summary>
public interface ITrackerTargetList
{
    List<Trackable> Targets { get; }

    bool IsTrackable(Trackable trackable);
}
