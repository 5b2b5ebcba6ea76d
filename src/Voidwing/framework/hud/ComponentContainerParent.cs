namespace Kelm.Corvane;

/// <summary>Non-generic base of the widget reuse lists.</summary>
public class ComponentContainerParent
{
}
