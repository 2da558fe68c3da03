using System.Numerics;

using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>How a surface reflects light.</summary>
public enum SurfaceFinish
{
    /// <summary>Diffuse with a faint, broad highlight: ground, cloth, rubber.</summary>
    Matte,
    /// <summary>Painted and clear-coated: a sharp white highlight and a sky reflection at grazing angles.</summary>
    Gloss,
    /// <summary>A mirror of the sky tinted by the colour: exhausts, rims.</summary>
    Chrome,
    /// <summary>Brushed or cast metal: a broad highlight tinted by the colour and a blurred reflection.</summary>
    BareMetal,
}

/// <summary>How a surface is blended with what lies behind it.</summary>
public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>Surface look of a mesh: colour, optional texture with tiling, finish, emission and blending. Shared by reference.</summary>
public sealed class Material
{
    public string name = "material";
    public Color color = Color.white;
    public Texture? mainTexture;
    /// <summary>A camera's picture used as this surface's texture (screens, mirrors); wins over <see cref="mainTexture"/>.</summary>
    public RenderTexture? renderTexture;
    /// <summary>Texture repeats per uv unit.</summary>
    public Vector2 textureScale = Vector2.One;
    public Vector2 textureOffset;
    public SurfaceFinish finish = SurfaceFinish.Matte;
    /// <summary>Light the surface gives off regardless of the sun (tail lights, flames).</summary>
    public Color emission = Color.black;
    public BlendMode blend = BlendMode.Opaque;
    /// <summary>Skips lighting: the colour is drawn as it is (still fogged).</summary>
    public bool unlit;
    /// <summary>Draws both faces (thin sheets, flags).</summary>
    public bool doubleSided;
    /// <summary>Takes part in the fog of the environment.</summary>
    public bool fog = true;
    Dictionary<string, Color> extraColors = new();
    Dictionary<string, float> floats = new();

    public Material() { }
    public Material(Color color, SurfaceFinish finish = SurfaceFinish.Matte) { this.color = color; this.finish = finish; }

    /// <summary>A copy that can be changed without touching this one.</summary>
    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.extraColors = new Dictionary<string, Color>(extraColors);
        m.floats = new Dictionary<string, float>(floats);
        return m;
    }

    /// <summary>"_Color", "_BaseColor" and "_TintColor" are the main colour, "_EmissionColor" the emission; other names are kept for game code.</summary>
    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color" or "_BaseColor" or "_TintColor": color = value; break;
            case "_EmissionColor": emission = value; break;
            default: extraColors[property] = value; break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" or "_BaseColor" or "_TintColor" => color,
        "_EmissionColor" => emission,
        _ => extraColors.TryGetValue(property, out var c) ? c : Color.black,
    };

    public bool HasProperty(string property) => property is "_Color" or "_BaseColor" or "_TintColor" or "_EmissionColor"
        || extraColors.ContainsKey(property) || floats.ContainsKey(property);

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var f) ? f : 0f;
}
