using Voidwing.Platform;

namespace Kelm.Corvane.Radar;

/// <summary>Radar widget reuse list for the targets of the listed trackable types.</summary>
public class HUDRadarWidgetContainer : ComponentContainer<HUDRadarWidget>
{
    public List<TrackableType> trackableTypes = new();

    public HUDRadarWidgetContainer()
    {
    }

    public HUDRadarWidgetContainer(Template? template) : base(template)
    {
    }
}
