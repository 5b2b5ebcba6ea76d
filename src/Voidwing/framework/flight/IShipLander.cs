namespace Kelm.Corvane;

/// <summary>What docking needs of a ship's lander: whether it stands landed, and a take-off.</summary>
public interface IShipLander
{
    bool IsLanded { get; }

    /// <summary>Takes off; ignored unless landed.</summary>
    void Launch();
}
