using System.Globalization;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Riding;

public sealed partial class MotorcycleScript
{
    /// <summary>Speed-bonus level for a drift held r = driftHold ÷ driftHoldRate seconds: rung n (1 to 8) holds while
    /// r &lt; 0.5·n + T(n−1)·i, T the triangular numbers; beyond the last rung the level stays where it was.</summary>
    public static float SpeedBonusRung(float r, float i, float current)
    {
        for (int n = 1; n <= 8; n++)
        {
            int tri = (n - 1) * n / 2;
            if (r < 0.5f * n + tri * i) return n;
        }
        return current;
    }

    /// <summary>Every frame: the speed read-out, the speed-bonus ladder and its lights.</summary>
    void Speedometer()
    {
        if (speedometerText != null) speedometerText.text = ((int)Speed).ToString(CultureInfo.InvariantCulture);
        if (SMScript != null)
        {
            if (!SMScript.isDrifting || burnOut) speedBonusVal = 0f;
            else speedBonusVal = SpeedBonusRung(driftHold / driftHoldRate, speedBonusIntervalIncrement, speedBonusVal);
        }
        if (speedBonusVal < 9 && (int)speedBonusVal > (int)prevSpeedBonusVal)
        {
            if (!muteScoreAudio) playSpeedBonusClip?.Invoke();
            if (SMScript != null)
            {
                int i = (int)speedBonusVal - 1;
                if (i >= 0 && i < SMScript.LEDAnimators.Count) SMScript.LEDAnimators[i].SetTrigger("Entry");
            }
        }
        if (!AIControl && speedIndicator != null)
        {
            speedIndicator.fillAmount = Speed / maxSpeed;
            for (int k = 0; k < speedIndicatorLeds.Count; k++)
                speedIndicatorLeds[k].color = k < speedBonusVal ? Rgba.White : Rgba.Clear;
        }
        prevSpeedBonusVal = speedBonusVal;
    }
}
