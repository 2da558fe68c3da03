using Sideslip.Engine.Core;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.AI;

/// <summary>The computer rival's drift score: the player's scoring rules without sounds or read-outs. A lean past 25°
/// counts as drifting; each step's points go straight into the score (a computer-driven bike banks its pot every
/// step), so its combo never multiplies anything and its score is the sum of its step points.</summary>
public sealed class AIScoreManagerScript : DriftPot
{
    /// <summary>Whether the duel's rival is another player (-1) or a computer rival (its template number): the duel's
    /// own setting, which the duel search sets. Only in a duel against a player does this scorer switch itself off.</summary>
    public static int NetworkRunWithAI { get => Duel.NetworkManager.runWithAI; set => Duel.NetworkManager.runWithAI = value; }

    public IScoredBike? bikeScript;
    /// <summary>Factor on every drift point (a rival tuning level's score multiplier).</summary>
    public float scoreMultiplier = 100f;
    public float scoreDivider = ScoringTuning.Authored.rivalScorer.scoreDivider;
    public float speedBonusCurveSpeedDivider = ScoringTuning.Authored.rivalScorer.speedBonusCurveSpeedDivider;
    public KeyCurve speedBonusCurve = KeyCurve.FromPairs(ScoringTuning.Authored.rivalScorer.speedBonusCurve);
    public float wheelSlipAmountSideways, wheelSlipAmountForward;
    public bool isDrifting = true;
    public int maxCombo;
    public GameObject? GSManager;
    public IRaceFlags? raceFlags;
    public bool bikeTouchedGround;
    public float airTime;
    public int airTimeScore = ScoringTuning.Authored.rivalScorer.airTimeScore;
    public bool rivalFinished;
    public int rivalFinishReductionRate = ScoringTuning.Authored.rivalScorer.rivalFinishReductionRate;
    public float finishTimer, nextIntervalForFinishTimer = 3f;

    bool enabledOnce;

    public AIScoreManagerScript() : base(ScoringTuning.Authored.rivalScorer) { }

    /// <summary>Takes the authored scorer values (the rival's share of data/scoring.json).</summary>
    public void Configure(ScorerTuning t)
    {
        scoreDivider = t.scoreDivider;
        speedBonusCurveSpeedDivider = t.speedBonusCurveSpeedDivider;
        speedBonusCurve = KeyCurve.FromPairs(t.speedBonusCurve);
        airTimeScore = t.airTimeScore;
        airMinSpeed = t.airMinSpeed;
        rivalFinishReductionRate = t.rivalFinishReductionRate;
    }

    public override void Awake()
    {
        // A duel against another player scores the rival on the rival's own machine.
        if (GameManager.gameMode == GameModes.Duel && NetworkRunWithAI == -1) enabled = false;
    }

    public override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        GSManager ??= GameObject.Find(GameSceneManager.ObjectName);
        raceFlags ??= SessionRaceFlags.Instance;
    }

    bool Over => raceFlags?.GameOver ?? false;

    public override void FixedUpdate()
    {
        var bike = bikeScript;
        if (bike == null || CCScript == null || !bike.ControllerEnabled) return;
        if (bike.Grounded) bikeTouchedGround = true;
        if ((raceFlags?.RaceStarted ?? false) && !bike.Held) DriftStep(bike, CCScript);
        if (bike.AIControl)
        {
            score += scoreToBeAdded;
            scoreToBeAdded = 0;
            alreadyAdding = false;
        }
        else airTime = InFlight(bike) ? airTime + Time.fixedDeltaTime : 0f;
    }

    void DriftStep(IScoredBike bike, ComboCounterScript cc)
    {
        float dt = Time.fixedDeltaTime;
        wheelSlipAmountForward = bike.RearForwardStiffness;
        wheelSlipAmountSideways = bike.RearSidewaysStiffness;
        cc.bikeSpeed = bike.Speed;
        isDrifting = MathF.Abs(bike.HorizontalLean) > 25f;

        if (raceFlags?.GameMode == GameModes.Duel && rivalFinished && !Over)
        {
            finishTimer += dt;
            if (finishTimer > nextIntervalForFinishTimer)
            {
                score = score > 0 ? score - rivalFinishReductionRate : 0;
                nextIntervalForFinishTimer += 3f;
            }
        }

        if (cc.fillAmnt == 0f || bike.Speed <= 5f) MultiplyCombo();

        int points;
        if (isDrifting)
        {
            HoldDrift(bike, cc);
            points = DriftPoints(bike, dt);
        }
        else
        {
            EaseDrift(cc, draining: bike is not MotorcycleScript { isBoosting: true } && bike.Grounded);
            points = 0;
        }
        if (MathF.Abs(bike.HorizontalLean) < 2f) prevDriftDir = 0f;
        if (bikeTouchedGround && InFlight(bike)) points = airTimeScore;

        if (!bike.Crashed && !Over)
        {
            scoreToBeAdded += points;
            if (points >= 1) scoreMultiplied = false;
            maxCombo = Math.Max(maxCombo, cc.combo);
        }
    }

    /// <summary>This step's points: the slip angle (at least 5°) times the multiplier, the speed bonus and the speed
    /// curve, truncated toward zero.</summary>
    int DriftPoints(IScoredBike bike, float dt)
    {
        var v = bike.Velocity;
        float angle = v.Length() < 0.00001f ? 0f : MathX.Angle(v, bike.Forward);
        if (!float.IsFinite(angle)) angle = 0f;
        float bonus = bike.SpeedBonusVal > 0 ? bike.SpeedBonusVal : 1f;
        float curve = speedBonusCurve.Evaluate(bike.Speed / speedBonusCurveSpeedDivider);
        float raw = dt * curve * (MathF.Max(angle, 5f) * scoreMultiplier * bonus) / scoreDivider * 4f;
        return float.IsFinite(raw) ? (int)raw : 0;
    }

    /// <summary>Points the scorer at another bike.</summary>
    public void resetBike(IScoredBike bScript) => bikeScript = bScript;

}
