using System.Numerics;

using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>Textures made in code from value noise: asphalt, grass, checker, plain noise, a soft round particle.</summary>
public static class ProceduralTextures
{
    /// <summary>Tileable value noise in 0..1 with the given number of cells across, summed over octaves.</summary>
    public static float TileNoise(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * CellNoise(u * cells, v * cells, cells, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        return sum / norm;
    }

    static float CellNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, period, seed), b = Hash(x0 + 1, y0, period, seed);
        float c = Hash(x0, y0 + 1, period, seed), d = Hash(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>A repeatable 0..1 value for a lattice point.</summary>
    public static float Hash(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    static Texture Fill(int size, string name, Func<float, float, Color> shade)
    {
        var t = new Texture(size, size) { name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.Pixels[y * size + x] = shade((x + 0.5f) / size, (y + 0.5f) / size).ToRgba32();
        return t;
    }

    /// <summary>Grey road surface with fine grain, darker tar patches and light stones.</summary>
    public static Texture Asphalt(int size = 256, int seed = 1) => Fill(size, "asphalt", (u, v) =>
    {
        float coarse = TileNoise(u, v, 4, 3, seed);
        float grain = Hash((int)(u * size), (int)(v * size), size, seed + 7);
        float stone = grain > 0.96f ? 0.06f : 0f;
        float k = 0.31f + 0.09f * (coarse - 0.5f) + 0.045f * (grain - 0.5f) + stone;
        return new Color(k, k, k * 1.04f);
    });

    /// <summary>Meadow green with clumps, dry patches and blade speckle.</summary>
    public static Texture Grass(int size = 256, int seed = 2) => Fill(size, "grass", (u, v) =>
    {
        float clumps = TileNoise(u, v, 3, 4, seed);
        float dry = MathF.Max(0, TileNoise(u, v, 2, 2, seed + 31) - 0.55f) * 2.2f;
        float blade = Hash((int)(u * size), (int)(v * size * 0.5f), size, seed + 3);
        float k = 0.75f + 0.35f * (clumps - 0.5f) + 0.18f * (blade - 0.5f);
        var lush = new Vector3(0.20f, 0.42f, 0.12f);
        var straw = new Vector3(0.45f, 0.45f, 0.20f);
        var c = Vector3.Lerp(lush, straw, MathF.Min(dry, 1f)) * k;
        return new Color(c.X, c.Y, c.Z);
    });

    /// <summary>Two colours in squares, cells across the texture.</summary>
    public static Texture Checker(Color a, Color b, int cells = 8, int size = 128) => Fill(size, "checker", (u, v) =>
        (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? a : b);

    /// <summary>Grey value noise between dark and light.</summary>
    public static Texture Noise(int size = 128, int cells = 8, int seed = 3, float dark = 0.6f, float light = 1f) => Fill(size, "noise", (u, v) =>
    {
        float k = dark + (light - dark) * TileNoise(u, v, cells, 4, seed);
        return new Color(k, k, k);
    });

    /// <summary>A white disc whose alpha falls off smoothly to the edge, with a little noise: smoke, sparks, flames.</summary>
    public static Texture SoftParticle(int size = 64, float noise = 0.35f, int seed = 4)
    {
        var t = Fill(size, "soft particle", (u, v) =>
        {
            float dx = u * 2 - 1, dy = v * 2 - 1;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float fall = MathF.Max(0, 1 - r);
            fall = fall * fall * (3 - 2 * fall);
            float n = 1 - noise + noise * TileNoise(u, v, 4, 3, seed);
            return new Color(1, 1, 1, Math.Clamp(fall * n * 1.2f, 0, 1));
        });
        t.wrapMode = TextureWrapMode.Clamp;
        t.mipmaps = false;
        t.filterMode = FilterMode.Bilinear;
        return t;
    }
}
