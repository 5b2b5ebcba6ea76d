namespace Voidwing.Platform;

/// <summary>Which of the 32 layers collide with which; symmetric, everything collides by default.</summary>
internal sealed class LayerMatrix
{
    public const int LayerCount = 32;

    private readonly uint[] rows = new uint[LayerCount];

    public LayerMatrix()
    {
        Array.Fill(rows, uint.MaxValue);
    }

    public bool Collide(int a, int b) => (rows[a] & (1u << b)) != 0;

    /// <summary>True while no pair of layers has been turned off.</summary>
    public bool AllCollide { get; private set; } = true;

    public void Set(int a, int b, bool collide)
    {
        if (collide)
        {
            rows[a] |= 1u << b;
            rows[b] |= 1u << a;
        }
        else
        {
            rows[a] &= ~(1u << b);
            rows[b] &= ~(1u << a);
        }
        AllCollide = Array.TrueForAll(rows, r => r == uint.MaxValue);
    }

    public static bool IsValid(int layer) => (uint)layer < LayerCount;
}
