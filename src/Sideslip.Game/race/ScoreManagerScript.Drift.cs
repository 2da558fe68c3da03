using System.Globalization;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Race;

public sealed partial class ScoreManagerScript
{
    /// <summary>Drift detection and the points of this step: drift points from the slip angle and speed, or air
    /// points in flight; feeds the combo meter and ends the drift when the meter empties or the bike slows.</summary>
    public void DriftCombo()
    {
        var bike = bikeScript!;
        var cc = CCScript!;
        float dt = Time.fixedDeltaTime;
        wheelSlipAmountForward = bike.RearForwardStiffness;
        wheelSlipAmountSideways = bike.RearSidewaysStiffness;
        cc.bikeSpeed = bike.Speed;

        bool raw;
        if (bike.AIControl) raw = wheelSlipAmountSideways < 2f;
        else if (wheelSlipAmountSideways < 1f) raw = bike.CounterSteerHold != 0f || (MathF.Abs(bike.HorizontalLean) > 20f && bike.Speed > 20f);
        else raw = bike.Smoking;
        if (raw) { driftCoolOffTimer = 0f; isDrifting = true; }
        else
        {
            driftCoolOffTimer += dt;
            if (driftCoolOffTimer > 0.3f) isDrifting = false;
        }

        if (InDuel && rivalFinished && !Over)
        {
            finishTimer += dt;
            if (finishTimer > nextIntervalForFinishTimer)
            {
                if (score > 0) score -= rivalFinishReductionRate;
                else score = 0;
                pointsAnim?.SetTrigger("Reduce");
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
            EaseDrift(cc, draining: bike.Grounded);
            points = 0;
        }

        if (MathF.Abs(bike.HorizontalLean) < 2f) prevDriftDir = 0f;

        if (bikeTouchedGround && InFlight(bike)) points = airTimeScore;

        compensator += points;
        if (scoreAudio != null) scoreAudio.volume = scoreClipVolume;
        if (scoreClipInterval > 0)
        {
            int clicks = compensator / scoreClipInterval;
            if (!muteScoreAudio && scoreAudio != null)
                for (int i = 0; i < clicks; i++) scoreAudio.PlayClick();
            compensator -= clicks * scoreClipInterval;
        }

        if (points >= 1)
        {
            upperBarController?.SetTrigger("STBABounce");
            scoreMultiplied = false;
        }
        if (!bike.Crashed) scoreToBeAdded += points;
        maxCombo = Math.Max(maxCombo, cc.combo);
    }

    /// <summary>This step's drift points: the slip angle (at least 5°) times the speed bonus and the speed curve,
    /// truncated toward zero, so a step worth less than one point earns nothing. A bike at walking pace or slower earns
    /// none: standing still, the direction of its last few millimetres of creep says nothing about a slide.</summary>
    int DriftPoints(IScoredBike bike, float dt)
    {
        if (bike.Speed <= 5f) return 0;
        var v = bike.Velocity;
        float angle = v.Length() < 0.00001f ? 0f : MathX.Angle(v, bike.Forward);
        if (!float.IsFinite(angle)) angle = 0f;
        float bonus = bike.SpeedBonusVal > 0 ? bike.SpeedBonusVal : 1f;
        float curve = speedBonusCurve.Evaluate(bike.Speed / speedBonusCurveSpeedDivider);
        float raw = dt * (MathF.Max(angle, 5f) * bonus * curve / scoreDivider * 4f);
        return float.IsFinite(raw) ? (int)raw : 0;
    }

    protected override void OnEndBanked()
    {
        if (scoreText != null) scoreText.text = score.ToString(CultureInfo.InvariantCulture);
    }

    protected override void MultiplyPot()
    {
        base.MultiplyPot();
        if (scoreToBeAdded > 0) upperBarController?.SetTrigger("STBALeft");
    }

    /// <summary>The flight read-out: shown after half a second in the air, for two seconds at a time.</summary>
    public void AirTime()
    {
        var bike = bikeScript!;
        float dt = Time.fixedDeltaTime;
        if (!InFlight(bike)) airTime = 0f;
        else
        {
            airTime += dt;
            if (airTime > 0.5f)
            {
                airTimeVisible = true;
                airTimeAnimator?.SetTrigger("Enter");
            }
        }
        if (!airTimeVisible) return;
        currentAirTimeDisplayTime += dt;
        if (airTime > 0.5f && airTimeVal != null) airTimeVal.text = airTime.ToString("F2", CultureInfo.InvariantCulture) + "s";
        if (currentAirTimeDisplayTime >= airTimeDisplayTime)
        {
            airTimeAnimator?.SetTrigger("Exit");
            airTimeAnimator?.ResetTrigger("Enter");
            currentAirTimeDisplayTime = 0f;
            airTimeVisible = false;
        }
    }
}
