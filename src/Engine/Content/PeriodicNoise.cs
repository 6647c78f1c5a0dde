namespace Hushhouse.Engine.Content;

/// <summary>
/// Value noise and cell noise on the unit square that wrap exactly: the lattice repeats every period cells, so
/// a texture built from whole periods tiles without a seam. u and v are in [0, 1); periods are whole numbers.
/// </summary>
internal static class PeriodicNoise
{
    public static uint Hash(int x, int y, uint seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed * 0xCB1AB31Fu;
        h ^= h >> 13; h *= 0x5BD1E995u; h ^= h >> 15;
        return h;
    }

    /// <summary>Hash to [0, 1).</summary>
    public static float Hash01(int x, int y, uint seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    private static int Wrap(int i, int p) { i %= p; return i < 0 ? i + p : i; }

    /// <summary>Smooth value noise in [0, 1] with px by py cells across the square.</summary>
    public static float Value(float u, float v, int px, int py, uint seed)
    {
        float x = u * px, y = v * py;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * fx * (fx * (fx * 6f - 15f) + 10f);
        fy = fy * fy * fy * (fy * (fy * 6f - 15f) + 10f);
        int xa = Wrap(x0, px), xb = Wrap(x0 + 1, px), ya = Wrap(y0, py), yb = Wrap(y0 + 1, py);
        float a = Hash01(xa, ya, seed), b = Hash01(xb, ya, seed), c = Hash01(xa, yb, seed), d = Hash01(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum of value noise, each octave doubling the periods; result in [0, 1].</summary>
    public static float Fbm(float u, float v, int px, int py, int octaves, uint seed)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(u, v, px << o, py << o, seed + (uint)o * 101u);
            norm += amp; amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Distance (in cells) from (u, v) to the nearest of one jittered point per cell, with n cells per side.</summary>
    public static float Cell(float u, float v, int n, uint seed)
    {
        float x = u * n, y = v * n, best = 9f;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j, wx = Wrap(gx, n), wy = Wrap(gy, n);
                float px = gx + Hash01(wx, wy, seed), py = gy + Hash01(wx, wy, seed ^ 0x51u);
                float dx = px - x, dy = py - y, d = dx * dx + dy * dy;
                if (d < best) best = d;
            }
        return MathF.Sqrt(best);
    }
}
