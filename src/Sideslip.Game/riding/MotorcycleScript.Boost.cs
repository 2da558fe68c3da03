/*
 * Runs the boost one physics step at a time and fires the exhaust pops. BoostStep may clear
 * isBoosting itself when the tank or throttle gives out, and its later blocks act on the cleared
 * flag within the same step. boostStartCalled and boostFrameCount track a single boost and reset
 * when it ends. BackFire works separately, using coroutines to stop its particles.
 */
using System.Collections;
using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Riding;

public sealed partial class MotorcycleScript
{
    public List<IRideEmitter> boostParticles = new(), backFireParticles = new();
    /// <summary>Plays the boost-start clip once.</summary>
    public Action? playBoostStartClip;
    /// <summary>Plays the backfire clip once; null when the bike has no backfire clip.</summary>
    public Action? playBackFireClip;

    /// <summary>Physics steps 9 to 11: the boost push from the tank, the gauge, the effects and the refill.</summary>
    void BoostStep()
    {
        var body = rigid!;
        if (isBoosting)
        {
            // An AI bike needs only a tank above 0; a player must hold the throttle too.
            if (currentBoost > 0 && (AIControl || motorInputHold > 0))
            {
                if (!boostStartCalled)
                {
                    boostStartEnded = false;
                    playBoostStartClip?.Invoke();
                    boostStartCalled = true;
                    Invoke(BoostStartEnd, 0.8f);
                }
                boostFrameCount++;
                // Counted before the test, so a limit of 3 gives torque on steps 1, 2 and 3.
                if (boostFrameCount <= BoostTorqueFrameCount)
                {
                    var right = (RearWheelTransform ?? transform).right;
                    body.AddTorque(-right * BoostUpwardsTorque * boostTorqueCurve.Evaluate(Speed), impulse: true);
                }
                // The stored curves keep each wheel's own sideways shape; only the stiffness changes.
                frontWheelSidewaysCurve = FrontWheelCollider!.sidewaysFriction.WithStiffness(1.5f);
                rearWheelCurve = RearWheelCollider!.sidewaysFriction.WithStiffness(2f);
                FrontWheelCollider.sidewaysFriction = frontWheelSidewaysCurve;
                RearWheelCollider.sidewaysFriction = rearWheelCurve;
                body.AddForce((chassis ?? transform).forward * boostPower, impulse: true);
                currentBoost -= boostDecreaseRate;
            }
            else isBoosting = false;
            // The last step may overspend: 0.3 minus 0.5 is brought back to 0.
            currentBoost = MathF.Max(currentBoost, 0f);
        }
        // Not an else, because the block above may just have ended the boost.
        if (!isBoosting)
        {
            boostStartCalled = false;
            boostFrameCount = 0;
        }

        // A tank at the refill cap of 100 fills about 0.83 of the image.
        if (!AIControl && boostImg != null) boostImg.fillAmount = currentBoost / 120f;

        if (isBoosting)
        {
            if (!disableParticles) foreach (var p in boostParticles) p.Play();
        }
        else
        {
            // Holding the control blocks the refill, so an emptied tank stays empty until release.
            if (currentBoost < 100f && !BoostControlHeld()) currentBoost += boostIncreaseRate;
            currentBoost = MathF.Min(currentBoost, 100f);
            foreach (var p in boostParticles) p.Stop();
        }
    }

    bool BoostControlHeld() => controls.boostHeld;

    /// <summary>Exhaust pops with the given chance in percent (101 always pops, 0 never).</summary>
    public void BackFire(int chance)
    {
        // With a chance of 30, a roll of 29 pops and 30 does not.
        if (GameRandom.Cosmetic.Range(0, 100) >= chance) return;
        if (!disableParticles) foreach (var p in backFireParticles) p.Play();
        playBackFireClip?.Invoke();
        foreach (var p in backFireParticles) StartCoroutine(StopAfter(p, 0.05f));
    }

    static IEnumerator StopAfter(IRideEmitter p, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        p.Stop();
    }
}
