/*
 * Computes repeatable noise from a fixed permutation table that is built once and then only read.
 * Noise locates the lattice cell around the point, hashes its four corners through the table, and
 * lets Grad turn each hash into a slope contribution. Fade weights then blend the four along x and
 * then y, and the result is shifted from [-1, 1] to [0, 1].
 */
namespace Voidwing.Platform;

/// <summary>
/// Deterministic 2D gradient noise in [0, 1]: smooth (continuous with a continuous slope), 0.5 at every integer
/// lattice point, repeating every 256 units on each axis. Non-finite inputs give 0.5.
/// </summary>
public static class PerlinNoise
{
    // Ken Perlin's reference permutation, repeated so lookups need no wrap.
    private static readonly byte[] Permutation = BuildPermutation();

    public static float Noise(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        double fx = Math.Floor((double)x);
        double fy = Math.Floor((double)y);
        int xi = Wrap(fx);
        int yi = Wrap(fy);
        float xf = (float)(x - fx);
        float yf = (float)(y - fy);
        float u = Fade(xf);
        float v = Fade(yf);

        var p = Permutation;
        // Both terms are at most 255, so a + 1 and b + 1 reach at most 511, the table's last
        // index.
        int a = p[xi] + yi;
        int b = p[xi + 1] + yi;
        // Each corner gets the offset from itself to the point. On a lattice point xf, yf, u and v
        // are 0, so only n00 counts and it is 0, giving 0.5.
        float n00 = Grad(p[a], xf, yf);
        float n01 = Grad(p[a + 1], xf, yf - 1f);
        float n10 = Grad(p[b], xf - 1f, yf);
        float n11 = Grad(p[b + 1], xf - 1f, yf - 1f);
        float nx0 = n00 + (n10 - n00) * u;
        float nx1 = n01 + (n11 - n01) * u;
        float n = nx0 + (nx1 - nx0) * v;
        // Diagonal unit-square gradients keep n within [-1, 1].
        return Mathx.Clamp01(0.5f + 0.5f * n);
    }

    /// <summary>
    /// Reduces in double before the cast, as a large coordinate would not fit an int. Flooring
    /// keeps negatives in range: -1 becomes -1 + 256 = 255.
    /// </summary>
    private static int Wrap(double floor) => (int)(floor - 256.0 * Math.Floor(floor / 256.0)) & 255;

    /// <summary>
    /// Its slope is 0 at t = 0 and t = 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>
    /// Dot product of the offset with the diagonal picked by the hash's low two bits; hash 1 gives
    /// -x + y.
    /// </summary>
    private static float Grad(int hash, float x, float y)
    {
        // One of the four diagonals (±1, ±1).
        float gx = (hash & 1) == 0 ? x : -x;
        float gy = (hash & 2) == 0 ? y : -y;
        return gx + gy;
    }

    private static byte[] BuildPermutation()
    {
        ReadOnlySpan<byte> reference =
        [
            151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10, 23,
            190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87, 174, 20,
            125, 136, 171, 168, 68, 175, 74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211, 133, 230, 220,
            105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89, 18, 169, 200, 196,
            135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226, 250, 124, 123, 5, 202, 38, 147, 118, 126, 255,
            82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213, 119, 248, 152, 2, 44, 154, 163, 70, 221,
            153, 101, 155, 167, 43, 172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104, 218, 246, 97, 228,
            251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199, 106,
            157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93, 222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78,
            66, 215, 61, 156, 180,
        ];
        var table = new byte[512];
        // Entry 256 repeats entry 0, so cell 255 joins cell 0 seamlessly.
        for (int i = 0; i < 512; i++) table[i] = reference[i & 255];
        return table;
    }
}
