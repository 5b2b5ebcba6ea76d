namespace Kelm.Corvane;

/// <summary>A direct module choice: the index to mount when the input goes down.</summary>
public class ModuleSelectionInput
{
    public int moduleIndex;
    public CustomInput input = new();
}
