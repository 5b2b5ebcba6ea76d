namespace Kelm.Corvane;

/// <summary>
/// A slice of the scene registry kept by <see cref="TrackableSceneManager"/>: its live trackables in scene order and
/// a log of the trackables whose trackability may have changed while they belonged to it. The manager keeps one for
/// the whole registry and one per team (the null team included).
/// </summary>
internal sealed class TrackableGroup
{
    public readonly Team? Team;

    /// <summary>Live members sorted by scene rank.</summary>
    public readonly List<Trackable> Live = new();

    private readonly List<Trackable> changes = new();
    private long changesBase;
    private long frameStartSeq;

    public TrackableGroup(Team? team) => Team = team;

    /// <summary>Sequence number one past the last logged change.</summary>
    public long ChangeSeq => changesBase + changes.Count;

    /// <summary>Sequence number of the oldest change still logged; a reader behind it must rebuild.</summary>
    public long ChangesBase => changesBase;

    /// <summary>The logged change with the sequence number (between <see cref="ChangesBase"/> and <see cref="ChangeSeq"/>).</summary>
    public Trackable ChangeAt(long seq) => changes[(int)(seq - changesBase)];

    public void Log(Trackable trackable) => changes.Add(trackable);

    /// <summary>Drops the entries logged before the previous frame started.</summary>
    public void StartFrame()
    {
        if (frameStartSeq > changesBase)
        {
            int drop = (int)Math.Min(frameStartSeq - changesBase, changes.Count);
            changes.RemoveRange(0, drop);
            changesBase += drop;
        }
        frameStartSeq = ChangeSeq;
    }

    /// <summary>Two frames are logged, each trackable at most about twice a frame (told and found by the pass).</summary>
    public void Reserve(int registered)
    {
        changes.EnsureCapacity(4 * registered);
        Live.EnsureCapacity(registered);
    }

    public void Insert(Trackable trackable) => Live.Insert(IndexOf(trackable.sceneRank), trackable);

    public void Remove(Trackable trackable)
    {
        int index = trackable.sceneRank >= 0 ? IndexOf(trackable.sceneRank) : -1;
        if (index < 0 || index >= Live.Count || Live[index] != trackable) index = Live.IndexOf(trackable);
        if (index >= 0) Live.RemoveAt(index);
    }

    // First position whose rank is not below the given one.
    private int IndexOf(int rank)
    {
        int lo = 0, hi = Live.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Live[mid].sceneRank < rank) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
