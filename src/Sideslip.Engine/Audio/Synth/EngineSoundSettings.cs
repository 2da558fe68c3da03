namespace Sideslip.Engine.Audio.Synth;

/// <summary>One resonance of an exhaust or intake: centre frequency, sharpness and level.</summary>
public sealed class Resonance
{
    /// <summary>Centre frequency in hertz.</summary>
    public float Hz { get; set; } = 200;
    /// <summary>Sharpness: centre frequency over bandwidth.</summary>
    public float Q { get; set; } = 2;
    /// <summary>Linear level of this band in the mix.</summary>
    public float Gain { get; set; } = 1;
}

/// <summary>The character of one synthesised engine: cylinder layout, rev range, tone, exhaust and intake colour.
/// All rpm figures are crank revolutions per minute as heard, after <see cref="RpmScale"/>.</summary>
public sealed class EngineSoundSettings
{
    public string Name { get; set; } = "engine";
    /// <summary>Crank angle of each cylinder's firing within the 720° four-stroke cycle; the count is the cylinder count.</summary>
    public float[] FiringAngles { get; set; } = { 0, 180, 360, 540 };
    /// <summary>Relative strength of each cylinder's pulse (missing entries are 1); small differences add character.</summary>
    public float[] CylinderGains { get; set; } = Array.Empty<float>();
    /// <summary>Multiplies the fed engine speed into heard crank rpm.</summary>
    public float RpmScale { get; set; } = 1;
    /// <summary>Heard rpm at idle, where idle lope is strongest.</summary>
    public float IdleRpm { get; set; } = 1100;
    /// <summary>Heard rpm of the red line: the colour is fully open here and the limiter cuts above it when switched on.</summary>
    public float MaxRpm { get; set; } = 12000;
    /// <summary>Length of one exhaust pulse in crank degrees: longer is darker and rounder.</summary>
    public float PulseDegrees { get; set; } = 60;
    /// <summary>Level of the pulse train in the mix.</summary>
    public float PulseLevel { get; set; } = 1;
    /// <summary>Weights of the firing-frequency harmonics 1, 2, 3… of the tonal layer.</summary>
    public float[] Harmonics { get; set; } = { 1, 0.4f, 0.15f };
    /// <summary>Weight of the once-per-revolution tone (rumble of the crank).</summary>
    public float CrankTone { get; set; } = 0.1f;
    /// <summary>Weight of the once-per-cycle tone (the lumpy half-order of uneven engines).</summary>
    public float CycleTone { get; set; }
    /// <summary>Level of the tonal layer in the mix.</summary>
    public float ToneLevel { get; set; } = 0.3f;
    /// <summary>Resonances of the exhaust pipe and silencer, fixed in frequency.</summary>
    public Resonance[] Exhaust { get; set; } = { new() { Hz = 150, Q = 1.5f, Gain = 1 }, new() { Hz = 600, Q = 2, Gain = 0.5f } };
    /// <summary>Share of the pulse that bypasses the resonances.</summary>
    public float ExhaustDirect { get; set; } = 0.4f;
    /// <summary>Silencer low-pass corner in hertz with the throttle shut and at idle.</summary>
    public float MufflerClosedHz { get; set; } = 900;
    /// <summary>Silencer low-pass corner in hertz at full load and the red line.</summary>
    public float MufflerOpenHz { get; set; } = 5000;
    /// <summary>Centre of the intake roar in hertz.</summary>
    public float IntakeHz { get; set; } = 700;
    /// <summary>Sharpness of the intake roar band.</summary>
    public float IntakeQ { get; set; } = 1.2f;
    /// <summary>Level of the intake roar at full throttle.</summary>
    public float IntakeLevel { get; set; } = 0.2f;
    /// <summary>Pulse-to-pulse level scatter under full load (0 to 1).</summary>
    public float Roughness { get; set; } = 0.15f;
    /// <summary>Extra scatter and occasional weak pulses near idle (0 to 1).</summary>
    public float IdleLope { get; set; } = 0.2f;
    /// <summary>Random shift of each firing as a fraction of the mean firing spacing.</summary>
    public float TimingJitter { get; set; } = 0.01f;
    /// <summary>Level of the high valve-train clatter.</summary>
    public float MechanicalLevel { get; set; } = 0.03f;
    /// <summary>Saturation drive of the output stage (1 is clean).</summary>
    public float Drive { get; set; } = 1.5f;
    /// <summary>Pulse strength with the throttle shut, as a fraction of full load.</summary>
    public float OverrunLevel { get; set; } = 0.3f;
    /// <summary>Exhaust pops per second on the overrun at high revs.</summary>
    public float Crackle { get; set; } = 1;
    /// <summary>Level of the wind rush at top speed.</summary>
    public float WindLevel { get; set; } = 0.05f;
    /// <summary>Length of each limiter cut and each fired stretch between cuts, in seconds.</summary>
    public float LimiterCutSeconds { get; set; } = 0.045f;
    /// <summary>Length of the ignition cut heard at a gear change (a sudden fall of the revs under load), seconds.</summary>
    public float ShiftCutSeconds { get; set; } = 0.05f;
    /// <summary>Output level before the master volume.</summary>
    public float Gain { get; set; } = 0.5f;
}
