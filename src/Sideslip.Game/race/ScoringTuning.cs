using Sideslip.Game.Settings;

namespace Sideslip.Game.Race;

/// <summary>Authored values of a combo meter (see data/scoring.json).</summary>
public sealed class ComboTuning
{
    public int maxCombo;
    public float degenerationRate;
    public float smoothRatio;
}

/// <summary>Authored values of a drift scorer (see data/scoring.json).</summary>
public sealed class ScorerTuning
{
    public float scoreDivider;
    public float speedBonusCurveSpeedDivider;
    public float[][] speedBonusCurve = [];
    public int airTimeScore;
    public float airMinSpeed;
    public int scoreClipInterval;
    public float scoreClipVolume;
    public float airTimeDisplayTime;
    public int rivalFinishReductionRate;
}

/// <summary>The scoring values of data/scoring.json: the player's and the rivals' meters and scorers.</summary>
public sealed class ScoringTuning
{
    public ComboTuning playerCombo = new();
    public ScorerTuning playerScorer = new();
    public ComboTuning rivalCombo = new();
    public ScorerTuning rivalScorer = new();

    public static ScoringTuning Load() => DataFile.Load<ScoringTuning>("scoring.json");

    /// <summary>The file's values, read once: the starting values of the meters' and scorers' own fields.</summary>
    public static ScoringTuning Authored => authored ??= Load();
    static ScoringTuning? authored;
}
