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
    /// <summary>The current pot has already been multiplied.</summary>
    public bool scoreMultiplied;
    /// <summary>A delayed bank is scheduled.</summary>
    public bool alreadyAdding;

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
