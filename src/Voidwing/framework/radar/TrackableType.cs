namespace Kelm.Corvane;

/// <summary>The kind of a trackable object (fighter, capital ship, subsystem...). A shared descriptor compared by identity.</summary>
public class TrackableType
{
    public string Label;

    public TrackableType(string label = "")
    {
        Label = label;
    }

    public override string ToString() => Label;
}
