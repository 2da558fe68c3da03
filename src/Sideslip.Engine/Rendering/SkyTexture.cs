using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>Bakes the sky (gradient, sun glow and a layer of soft clouds) into a texture laid around a sphere: u turns about the
/// vertical from +z toward +x, v runs from the zenith (0) to the nadir (1). Drawing then costs one texture read per pixel.</summary>
public static class SkyTexture
{
    /// <summary>The direction a texel of the sky texture shows (game space).</summary>
    public static Vector3 Direction(float u, float v)
    {
        float a = u * MathF.Tau, lat = MathF.PI / 2 - MathF.PI * v;
        return new Vector3(MathF.Sin(a) * MathF.Cos(lat), MathF.Sin(lat), MathF.Cos(a) * MathF.Cos(lat));
    }

    /// <summary>The dome the sky is drawn on: a unit sphere cut a little below the horizon (the ground hides the rest, and a
    /// software renderer pays for every pixel a triangle covers), with uvs matching <see cref="Direction"/>.</summary>
    public static MeshData Dome(int segments = 48, int rings = 16, float lowestDegrees = -12f)
    {
        var b = new MeshBuilder();
        float lowV = (90f - lowestDegrees) / 180f;
        for (int j = 0; j <= rings; j++)
            for (int i = 0; i <= segments; i++)
            {
                float u = i / (float)segments, v = lowV * j / rings;
                var d = Direction(u, v);
                b.Vertex(d, -d, new System.Numerics.Vector2(u, v));
            }
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i;
                b.Triangle(a, a + row, a + row + 1);
                b.Triangle(a, a + row + 1, a + 1);
            }
        return b.ToMesh();
    }

    /// <summary>Sky colour along a direction without the sun disc: the same gradient the lit surfaces reflect.</summary>
    public static Vector3 Gradient(RenderSettings s, Vector3 d)
    {
        float h = d.Y;
        if (h >= 0) return Vector3.Lerp(s.skyHorizon.ToVector3(), s.skyTop.ToVector3(), MathF.Pow(Math.Clamp(h, 0, 1), 0.55f));
        return Vector3.Lerp(s.skyHorizon.ToVector3(), s.skyGround.ToVector3(), MathF.Pow(Math.Clamp(-h * 4, 0, 1), 0.6f));
    }

    public static Vector3 SunGlow(Vector3 sunDir, Vector3 sunColor, Vector3 d)
    {
        float k = MathF.Max(Vector3.Dot(d, -sunDir), 0);
        return sunColor * (MathF.Pow(k, 6) * 0.18f + MathF.Pow(k, 60) * 0.35f);
    }

    /// <summary>Cloud cover 0..1 along a direction (0 below the horizon).</summary>
    public static float Cloud(Vector3 d, float cover, int seed)
    {
        if (d.Y <= 0) return 0;
        float k = 1.6f / (d.Y + 0.12f);
        float x = d.X * k, z = d.Z * k;
        float n = Fbm(x, z, seed);
        float c = SmoothStep(0.62f - cover * 0.25f, 0.88f - cover * 0.2f, n);
        return c * SmoothStep(0f, 0.25f, d.Y);
    }

    static float Fbm(float x, float y, int seed)
    {
        float s = 0, a = 0.5f;
        for (int i = 0; i < 5; i++) { s += a * Noise(x, y, seed + i * 17); x = x * 2.03f + 17; y = y * 2.03f + 5; a *= 0.5f; }
        return s;
    }

    static float Noise(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        const int P = 1 << 20;
        float a = ProceduralTextures.Hash(x0, y0, P, seed), b = ProceduralTextures.Hash(x0 + 1, y0, P, seed);
        float c = ProceduralTextures.Hash(x0, y0 + 1, P, seed), e = ProceduralTextures.Hash(x0 + 1, y0 + 1, P, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + e) * fx * fy;
    }

    static float SmoothStep(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>Folder where baked skies are kept between runs, one file per look (null: bake every time). Baking a sky
    /// costs a noticeable part of a second of processor time; reading it back a few milliseconds.</summary>
    public static string? CacheFolder { get; set; }

    /// <summary>Baked skies kept at most in the cache folder; the oldest go first.</summary>
    const int CacheFiles = 24;
    /// <summary>Bump when the bake itself changes, so older files are not read as the new look.</summary>
    const int BakeVersion = 1;

    /// <summary>Bakes the sky for the settings and a sun (direction the light travels, colour × intensity), or reads the
    /// same bake back from the cache folder.</summary>
    public static Texture Bake(RenderSettings s, Vector3 sunDir, Vector3 sunColor, int width = 1024, int height = 512)
    {
        var folder = CacheFolder;
        string? file = folder == null ? null : Path.Combine(folder, "sky-" + CacheKey(s, sunDir, sunColor, width, height) + ".rgba");
        if (file != null && TryRead(file, width, height) is { } kept) return kept;
        var tex = BakeNow(s, sunDir, sunColor, width, height);
        if (file != null) TryWrite(folder!, file, tex);
        return tex;
    }

    static string CacheKey(RenderSettings s, Vector3 sunDir, Vector3 sunColor, int width, int height)
    {
        // Every input by its exact bits: two looks that differ anywhere never share a file.
        var values = new List<float> { BakeVersion, width, height, s.cloudCover, s.cloudSeed, sunDir.X, sunDir.Y, sunDir.Z, sunColor.X, sunColor.Y, sunColor.Z };
        foreach (var c in new[] { s.skyTop, s.skyHorizon, s.skyGround }) values.AddRange(new[] { c.r, c.g, c.b, c.a });
        var bytes = new byte[values.Count * 4];
        for (int i = 0; i < values.Count; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), values[i]);
        var hash = System.Security.Cryptography.SHA256.HashData(bytes);
        return Convert.ToHexString(hash, 0, 12).ToLowerInvariant();
    }

    static readonly byte[] Magic = "SKY1"u8.ToArray();

    static Texture? TryRead(string file, int width, int height)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length != 12 + width * height * 4 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)
                || BitConverter.ToInt32(bytes, 4) != width || BitConverter.ToInt32(bytes, 8) != height) return null;
            var tex = new Texture(width, height) { name = "sky", mipmaps = false, filterMode = FilterMode.Bilinear };
            Buffer.BlockCopy(bytes, 12, tex.Pixels, 0, width * height * 4);
            return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static void TryWrite(string folder, string file, Texture tex)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = new byte[12 + tex.Pixels.Length * 4];
            Magic.CopyTo(bytes, 0);
            BitConverter.TryWriteBytes(bytes.AsSpan(4), tex.width);
            BitConverter.TryWriteBytes(bytes.AsSpan(8), tex.height);
            Buffer.BlockCopy(tex.Pixels, 0, bytes, 12, tex.Pixels.Length * 4);
            // Written aside and moved in, so a run stopped half-way leaves no half file to be read later.
            var part = file + "." + Environment.ProcessId + ".part";
            File.WriteAllBytes(part, bytes);
            File.Move(part, file, overwrite: true);
            foreach (var old in new DirectoryInfo(folder).GetFiles("sky-*.rgba").OrderByDescending(f => f.LastWriteTimeUtc).Skip(CacheFiles))
                old.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"sky cache: {e.Message}"); }
    }

    static Texture BakeNow(RenderSettings s, Vector3 sunDir, Vector3 sunColor, int width, int height)
    {
        var tex = new Texture(width, height) { name = "sky", mipmaps = false, filterMode = FilterMode.Bilinear };
        var cloudColor = new Vector3(1f) * MathF.Min(1f, 0.62f + 0.38f * MathF.Max(sunColor.X, MathF.Max(sunColor.Y, sunColor.Z)));
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                var d = Direction((x + 0.5f) / width, (y + 0.5f) / height);
                var col = Gradient(s, d) + SunGlow(sunDir, sunColor, d);
                float c = Cloud(d, s.cloudCover, s.cloudSeed);
                if (c > 0)
                {
                    float shade = Fbm(d.X * 3.2f / (d.Y + 0.12f) + 3, d.Z * 3.2f / (d.Y + 0.12f), s.cloudSeed + 99);
                    var lit = Vector3.Lerp(cloudColor * 0.8f, cloudColor, shade) + SunGlow(sunDir, sunColor, d) * 0.5f;
                    col = Vector3.Lerp(col, lit, c * 0.88f);
                }
                tex.Pixels[y * width + x] = new Color(col.X, col.Y, col.Z).ToRgba32();
            }
        });
        return tex;
    }
}
