using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Box reuse list for the targets of the listed trackable types.</summary>
public class HUDTargetBoxContainer : ComponentContainer<HUDTargetBox>
{
    public List<TrackableType> trackableTypes = new();

    public HUDTargetBoxContainer()
    {
    }

    public HUDTargetBoxContainer(Template? template) : base(template)
    {
    }
}
