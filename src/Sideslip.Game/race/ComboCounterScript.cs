using Sideslip.Engine.Core;

namespace Sideslip.Game.Race;

/// <summary>The combo meter behind the drift score: an integer multiplier and a fill level that drains while the
/// bike is not drifting. Each counted change of drift direction raises the combo and refills the meter; an empty
/// meter or an almost stopped bike puts the combo back to 1. It keeps no score and draws nothing.</summary>
public sealed class ComboCounterScript : Behaviour
{
    /// <summary>Highest combo the meter allows.</summary>
    public int maxCombo = ScoringTuning.Authored.playerCombo.maxCombo;
    /// <summary>The bike's speed in km/h, copied in by the scorer every physics step.</summary>
    public float bikeSpeed;
    /// <summary>Smoothing of the displayed fill (a fifth of it is the blend per frame).</summary>
    public float smoothRatio = ScoringTuning.Authored.playerCombo.smoothRatio;
    /// <summary>Drain rate of the fill per second (doubled, and scaled up for combos above 10).</summary>
    public float degenerationRate = ScoringTuning.Authored.playerCombo.degenerationRate;
    /// <summary>Fill level; kept in [0, 1] at each frame update.</summary>
    public float fillAmnt;
    public int combo = 1;
    /// <summary>The combo as it stood at the start of the last frame update; the pot is multiplied by this.</summary>
    public float comboSave = 1f;
    /// <summary>Smoothed fill, for a gauge.</summary>
    public float currentFill;
    public float lerpedVal;
    /// <summary>Draining allowed.</summary>
    public bool shouldReduce;

    /// <summary>Takes the authored meter values.</summary>
    public void Configure(ComboTuning t)
    {
        maxCombo = t.maxCombo;
        smoothRatio = t.smoothRatio;
        degenerationRate = t.degenerationRate;
    }

    /// <summary>One counted direction switch.</summary>
    public void AddNode()
    {
        if (combo < maxCombo) combo++;
        fillAmnt = 1f;
    }

    /// <summary>One physics step of draining: big combos drain faster (11–19 twice, 20–29 three times...).
    /// The fill may go below zero here; the next frame update clamps it.</summary>
    public void DegenerateFillAmnt()
    {
        if (!(fillAmnt > 0f) || !shouldReduce) return;
        int f = combo <= 10 ? 1 : combo / 10 + 1;
        fillAmnt -= degenerationRate * 2f * f * Time.fixedDeltaTime;
    }

    public override void Update() => FrameUpdate();

    /// <summary>The meter's frame work: remember the combo, drop it when empty or slow, smooth and clamp the fill.</summary>
    public void FrameUpdate()
    {
        comboSave = combo;
        if (fillAmnt == 0f || bikeSpeed <= 5f) combo = 1;
        currentFill += (fillAmnt - currentFill) * MathX.Clamp(smoothRatio / 5f, 0f, 1f);
        lerpedVal = currentFill;
        fillAmnt = MathX.Clamp(fillAmnt, 0f, 1f);
    }
}
