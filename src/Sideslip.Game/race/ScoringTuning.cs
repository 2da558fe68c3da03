using Sideslip.Game.Settings;

namespace Sideslip.Game.Race;

/// <summary>Authored values of a combo meter (see data/scoring.json).</summary>
public sealed class ComboTuning
{
    public int maxCombo = 15;
    public float degenerationRate = 0.5f;
    public float smoothRatio = 1f;
}

/// <summary>Authored values of a drift scorer (see data/scoring.json).</summary>
public sealed class ScorerTuning
{
    public float scoreDivider = 1f;
    public float speedBonusCurveSpeedDivider = 80f;
    public float[][] speedBonusCurve = { new[] { 0f, 1f }, new[] { 2f, 2f } };
    public int airTimeScore = 10;
    public float airMinSpeed = 10f;
    public int scoreClipInterval = 20;
    public float scoreClipVolume = 0.7f;
    public float airTimeDisplayTime = 2f;
    public int rivalFinishReductionRate = 300;
}

/// <summary>The scoring values of data/scoring.json: the player's and the rivals' meters and scorers.</summary>
public sealed class ScoringTuning
{
    public ComboTuning playerCombo = new();
    public ScorerTuning playerScorer = new();
    public ComboTuning rivalCombo = new();
    public ScorerTuning rivalScorer = new();

    public static ScoringTuning Load() => DataFile.Load<ScoringTuning>("scoring.json");
}
