using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Race;

namespace Sideslip.Game.Tests.Race;

/// <summary>A bike the test rides by hand: every figure the scorer reads is a plain field.</summary>
sealed class FakeBike : IScoredBike
{
    public bool ControllerEnabled { get; set; } = true;
    public bool AIControl { get; set; }
    public bool Grounded { get; set; } = true;
    public bool Crashed { get; set; }
    public bool Held { get; set; }
    public bool Touching { get; set; }
    public bool Upright { get; set; } = true;
    public float Speed { get; set; } = 60f;
    public Vector3 Velocity { get; set; } = new(0, 0, 16.7f);
    public Vector3 Forward { get; set; } = Vector3.UnitZ;
    public Vector3 Position { get; set; }
    public float HorizontalLean { get; set; }
    public float CounterSteerHold { get; set; }
    public bool Smoking { get; set; }
    public int SpeedBonusVal { get; set; }
    public float DriftHold { get; set; }
    public float RearForwardStiffness { get; set; } = 1f;
    public float RearSidewaysStiffness { get; set; } = 1f;

    /// <summary>Slides at the given slip angle: the velocity turned away from the heading.</summary>
    public void Slip(float degrees)
    {
        var dir = Vector3.Transform(Forward, MathX.AngleAxis(degrees, Vector3.UnitY));
        Velocity = dir * (Speed / 3.6f);
    }

    public void Drift(float slip = 30f) { Smoking = true; Slip(slip); }
    public void StopDrifting() { Smoking = false; Slip(0f); }
}

sealed class FakeFlags : IRaceFlags
{
    public bool RaceStarted { get; set; } = true;
    public bool GameOver { get; set; }
    public int GameMode { get; set; } = 1;
}

sealed class Recorder : IAnimatorParams, IHudText, IClickSource
{
    public readonly List<string> Calls = new();
    public string text { get; set; } = "";
    public float volume { get; set; }
    public int Clicks;
    public void SetTrigger(string name) => Calls.Add(name);
    public void ResetTrigger(string name) => Calls.Add("reset " + name);
    public void SetBool(string name, bool value) => Calls.Add($"{name}={value}");
    public void PlayClick() => Clicks++;
    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>A race scene with one scorer and its meter, stepped one physics step per frame.</summary>
sealed class ScoringFixture : IDisposable
{
    public readonly Runtime Rt = new();
    public readonly FakeBike Bike = new();
    public readonly FakeFlags Flags = new();
    public readonly ScoreManagerScript Sm;
    public readonly ComboCounterScript Cc;
    public readonly Recorder UpperBar = new(), Points = new(), Audio = new(), AirAnim = new(), ScoreText = new(), AirText = new();

    /// <summary>warm: ride on without drifting for a moment first, so that the fresh meter's empty bank
    /// (a fill of 0 ends a drift of nothing and banks it a quarter second later) is behind us.</summary>
    public ScoringFixture(int scorePref = 1, bool warm = true)
    {
        Runtime.RethrowBehaviourErrors = true;
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt("Audio_ScorePref", scorePref);
        var go = new GameObject("ScoreManager");
        go.SetActive(false);
        Sm = go.AddComponent<ScoreManagerScript>();
        Cc = go.AddComponent<ComboCounterScript>();
        Sm.CCScript = Cc;
        Sm.bikeScript = Bike;
        Sm.raceFlags = Flags;
        Sm.upperBarController = UpperBar;
        Sm.pointsAnim = Points;
        Sm.scoreAudio = Audio;
        Sm.airTimeAnimator = AirAnim;
        Sm.scoreText = ScoreText;
        Sm.airTimeVal = AirText;
        Sm.speedBonusCurve = new KeyCurve((0f, 1f));   // flat: the figures below read straight off the formula
        Cc.maxCombo = 15;
        Cc.degenerationRate = 0.5f;
        go.SetActive(true);
        if (warm)
        {
            Bike.StopDrifting();
            Steps(20);
        }
    }

    public void Steps(int n = 1) => Rt.RunSteps(n);
    public void Seconds(float s) => Rt.RunSteps((int)MathF.Round(s / Clock.FixedStep));

    public void Dispose()
    {
        Rt.Dispose();
        Runtime.RethrowBehaviourErrors = false;
    }
}
