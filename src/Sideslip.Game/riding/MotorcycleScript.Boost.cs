namespace Sideslip.Game.Riding;

public sealed partial class MotorcycleScript
{
    /// <summary>Physics steps 9 to 11: boost, gauge and refill.</summary>
    void BoostStep()
    {
        if (boostImg != null) boostImg.fillAmount = currentBoost / 120f;
        if (!isBoosting) currentBoost = MathF.Min(100f, currentBoost + boostIncreaseRate);
    }
}
