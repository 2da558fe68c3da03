using Sideslip.Engine.Core;

namespace Sideslip.Game.Race;

/// <summary>The pot drift points collect in until the drift ends: then it is multiplied by the combo the meter saved
/// and banked into the score a quarter second later, or at once when the race ends. The player's scorer and the
/// rivals' scorer both keep their drifts this way.</summary>
public abstract class DriftPot : Behaviour
{
    /// <summary>The combo meter.</summary>
    public ComboCounterScript? CCScript;
    /// <summary>Banked race score.</summary>
    public int score;
    /// <summary>Pending drift points not yet banked.</summary>
    public int scoreToBeAdded;
    /// <summary>Largest single pot before multiplication.</summary>
    public int bestDrift;
    /// <summary>Lean side (-1, 0, +1) at the last counted direction switch.</summary>
    public float prevDriftDir;
    /// <summary>No direction switch has been counted since the bike last stopped drifting.</summary>
    public bool firstDrift = true;
    /// <summary>The current pot has already been multiplied.</summary>
    public bool scoreMultiplied;
    /// <summary>A delayed bank is scheduled.</summary>
    public bool alreadyAdding;

    /// <summary>Slowest speed in km/h at which a bike with no wheel down counts as flying.</summary>
    public float airMinSpeed;

    /// <summary>Starts from a scorer's authored values.</summary>
    protected DriftPot(ScorerTuning authored) => airMinSpeed = authored.airMinSpeed;

    /// <summary>A bike in flight earns air points: no wheel on the ground, its body touching nothing, moving, and upright.
    /// A bike resting on a barrier or pressed against a wall has no wheel down either, nor has one tumbling along the
    /// ground after a bad landing, but neither is flying.</summary>
    public bool InFlight(IScoredBike bike) => !bike.Grounded && !bike.Crashed && !bike.Touching && bike.Upright && bike.Speed >= airMinSpeed;

    /// <summary>Seconds between the end of a drift and its bank.</summary>
    protected const float BankDelay = 0.25f;

    /// <summary>Ends the current drift: the pot is multiplied by the combo the meter saved and banked 0.25 s later.</summary>
    public void MultiplyCombo()
    {
        if (scoreMultiplied || alreadyAdding) return;
        MultiplyPot();
        Invoke(AddScoreToMain, BankDelay);
        alreadyAdding = true;
        ResetCombo();
    }

    /// <summary>Moves the pot into the race score.</summary>
    public void AddScoreToMain()
    {
        score += scoreToBeAdded;
        scoreToBeAdded = 0;
        alreadyAdding = false;
    }

    /// <summary>The bank at the end of the race: the pot is multiplied and banked at once. A pot already multiplied
    /// and still waiting for its delayed bank is banked now too, so points earned just before the finish count in
    /// the result that is judged and uploaded.</summary>
    public void MultiplyComboForEndScreen()
    {
        if (alreadyAdding)
        {
            CancelInvoke(nameof(AddScoreToMain));
            AddScoreToMain();
        }
        if (!scoreMultiplied)
        {
            MultiplyPot();
            AddScoreToMain();
            ResetCombo();
        }
        OnEndBanked();
    }

    /// <summary>A step of drifting: the meter stays full, and a switch to the other side (held by counter-steer, on the
    /// ground, faster than 20, with points in the pot) past a 30° lean adds a node to the combo.</summary>
    protected void HoldDrift(IScoredBike bike, ComboCounterScript cc)
    {
        float side = bike.HorizontalLean >= 0f ? 1f : -1f;
        if (scoreToBeAdded > 0 && bike.CounterSteerHold > 0.1f && side != prevDriftDir && bike.Speed > 20f && bike.Grounded)
        {
            if (MathF.Abs(bike.HorizontalLean) > 30f)
            {
                cc.AddNode();
                prevDriftDir = side;
            }
            firstDrift = false;
        }
        cc.shouldReduce = false;
        cc.fillAmnt = 1f;
    }

    /// <summary>A step without drifting: the next switch counts afresh, and the meter drains when draining says so.</summary>
    protected void EaseDrift(ComboCounterScript cc, bool draining)
    {
        firstDrift = true;
        if (!draining) return;
        cc.DegenerateFillAmnt();
        cc.shouldReduce = true;
    }

    /// <summary>Multiplies the pot by the saved combo, remembering the largest pot.</summary>
    protected virtual void MultiplyPot()
    {
        bestDrift = Math.Max(bestDrift, scoreToBeAdded);
        scoreToBeAdded *= (int)CCScript!.comboSave;
    }

    /// <summary>After the end-of-race bank (read-outs).</summary>
    protected virtual void OnEndBanked() { }

    void ResetCombo()
    {
        CCScript!.combo = 1;
        CCScript.comboSave = 1f;
        prevDriftDir = 0f;
        scoreMultiplied = true;
    }
}
