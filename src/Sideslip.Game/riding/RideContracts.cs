using Sideslip.Game.Garage;

namespace Sideslip.Game.Riding;

/// <summary>A HUD image whose fill the riding code drives (speed gauge, boost gauge, boost arrow).</summary>
public interface IFillImage
{
    float fillAmount { get; set; }
}

/// <summary>A HUD image whose colour the riding code sets (the speed-bonus lights).</summary>
public interface ITintImage
{
    Rgba color { get; set; }
}

/// <summary>A settable fill or colour that draws nothing: the default where a scene has no such widget.</summary>
public sealed class HudValue : IFillImage, ITintImage
{
    public float fillAmount { get; set; }
    public Rgba color { get; set; }
}
