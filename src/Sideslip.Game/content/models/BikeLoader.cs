using Sideslip.Engine.Core;
using Sideslip.Game.Garage;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Content;

/// <summary>Dresses a riding bike from its configuration record: the drawn model in the record's paint (body colour,
/// with the frame colour as the accent). Part variants per part number come with the garage.</summary>
public static class BikeLoader
{
    /// <summary>Paint used when a record carries no body colour.</summary>
    public static readonly Color DefaultBody = new(0.85f, 0.12f, 0.1f);

    public static void LoadBikeWithBikeObject(MotorcycleScript bike, BikeObject record) =>
        BikeModel.Dress(bike, StringToColor(record.bodyWrapClr, DefaultBody), StringToColor(record.frameClr, new Color(0.95f, 0.95f, 0.97f)));

    /// <summary>A colour string (eight hexadecimal digits RGBA, or six RGB) as a colour; the fallback for empty or bad text.</summary>
    public static Color StringToColor(string? text, Color fallback)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        var t = text.Trim().TrimStart('#');
        if ((t.Length != 6 && t.Length != 8) || !t.All(Uri.IsHexDigit)) return fallback;
        var c = Rgba.FromHex(t.Length == 6 ? t + "FF" : t);
        return new Color(c.r, c.g, c.b, 1f);
    }
}
