namespace Kelm.Corvane;

/// <summary>A kind of vehicle, used to declare which vehicles a component accepts. Compared by identity.</summary>
public class VehicleClass
{
    public string name;

    public VehicleClass(string name = "Vehicle Class")
    {
        this.name = name;
    }

    public string Name => name;

    public override string ToString() => name;
}
