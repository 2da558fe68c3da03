using Sideslip.Engine.Core;
using Sideslip.Game.Race;

namespace Sideslip.Game.Riding.Sound;

/// <summary>Runs the engine note's own revs and sound gears each frame from what the bike does, and hands the
/// results to the current sound pack. Gear changes pop the exhaust.</summary>
public sealed partial class BikeSpeedReader : Behaviour
{
    readonly SoundRevModel model = new();

    public bool gasPedalPressing { get => model.GasPedalPressing; set => model.GasPedalPressing = value; }
    public float maxRPM { get => model.MaxRpm; set => model.MaxRpm = value; }
    public bool isTurning => model.IsTurning;
    public float idle { get => model.Idle; set => model.Idle = value; }
    /// <summary>The sound revs.</summary>
    public float rpm { get => model.Rpm; set => model.Rpm = value; }
    /// <summary>Kept for the bike set-up; no step reads it.</summary>
    public float accelerationSpeed = 800;
    public float decelerationSpeed { get => model.DecelerationSpeed; set => model.DecelerationSpeed = value; }
    /// <summary>Bike speed as a fraction of its top speed.</summary>
    public float Speed => model.Speed;
    public bool pitch { get => model.Pitch; set => model.Pitch = value; }
    public int _gear => model.LastGear;
    public bool downing => model.Downing;
    public float bikeRPM => model.BikeRpm;
    public float customRPM => model.CustomRpm;
    public BikeSoundAdjusster? soundScript;

    /// <summary>The sound gear 1–4, shared by every bike that carries the sound rig (only the player's bike does).</summary>
    public static int gear = 1;
    public static int currentGear = 1;

    /// <summary>Reads the bike each frame; by default the controller found among the parents.</summary>
    public Func<SoundRevInput?>? feed;
    /// <summary>Raised on each exhaust pop of a gear change, after the bike's own backfire ran.</summary>
    public event Action? GearPopped;

    public SoundRevModel Model => model;

    public override void Start()
    {
        gear = 1;
        soundScript ??= GetComponent<BikeSoundAdjusster>();
        model.BackFire = chance => { BikeBackFire(chance); GearPopped?.Invoke(); };
        model.Gear = gear;
        model.Start(Read() ?? default);
        gear = model.Gear;
        ApplyToPack(startUp: true);
    }

    public override void Update()
    {
        soundScript ??= GetComponent<BikeSoundAdjusster>();
        var input = Read();
        if (input == null || soundScript == null) return;
        model.Gear = gear;
        model.CurrentGear = currentGear;
        model.Frame(input.Value);
        gear = model.Gear;
        currentGear = model.CurrentGear;
        ApplyToPack(startUp: false);
    }

    void ApplyToPack(bool startUp)
    {
        var pack = soundScript?.CurrentPack;
        if (pack == null) return;
        pack.engineLoad = model.EngineLoad;
        pack.pitchMultiplier = model.PitchMultiplier;
        if (!startUp) pack.aggressive = model.Aggressive;
        if (model.MasterVolume is { } v) pack.masterVolume = v;
    }

    SoundRevInput? Read()
    {
        if (feed != null) return feed();
        return ReadBike();
    }

    /// <summary>Gas button of the touch controls.</summary>
    public void OnPointerDownRaceButton() => gasPedalPressing = true;
    public void OnPointerUpRaceButton() => gasPedalPressing = false;

    internal static bool RaceOver => GameSceneManager.gameOver;
}
