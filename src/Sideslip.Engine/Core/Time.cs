namespace Sideslip.Engine.Core;

/// <summary>The clock of one runtime: scaled game time, unscaled time and the fixed physics step.</summary>
public sealed class Clock
{
    /// <summary>Seconds of game time per physics step (50 steps per second).</summary>
    public const float FixedStep = 0.02f;

    float timeScale = 1f;
    internal double accumulator;

    /// <summary>Game time: advances by frame time × time scale.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    /// <summary>Game seconds of the current frame (or <see cref="FixedStep"/> inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDelta;
    public float FrameDelta { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long StepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>Most physics steps one frame may run; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;
    /// <summary>Longest frame the clock accepts; longer frames (a stall, a debugger) count as this long.</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;
    /// <summary>How far the drawn frame lies between the last two physics steps (0..1).</summary>
    public float StepFraction => (float)Math.Clamp(accumulator / FixedStep, 0, 1);

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Where the clocks stand between two frames: enough to run the same frames again elsewhere and get the same
    /// physics steps at the same times (the part of a step left over from the last frame included).</summary>
    public readonly record struct State(double Time, double UnscaledTime, double FixedTime, double Accumulator, long FrameCount, long StepCount);

    public State Now => new(Time, UnscaledTime, FixedTime, accumulator, FrameCount, StepCount);

    /// <summary>Puts the clocks where another run's stood (a recorded ride ridden again from where it began).</summary>
    public void Resume(State s)
    {
        Time = s.Time; UnscaledTime = s.UnscaledTime; FixedTime = s.FixedTime;
        accumulator = s.Accumulator; FrameCount = s.FrameCount; StepCount = s.StepCount;
    }

    /// <summary>Advances the frame clocks and returns how many physics steps this frame runs.</summary>
    internal int BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        realDelta = Math.Min(realDelta, MaxFrameDelta);
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        FrameDelta = realDelta * timeScale;
        Time += FrameDelta;
        FrameCount++;
        if (timeScale <= 0f) return 0;
        accumulator += FrameDelta;
        int steps = (int)Math.Floor(accumulator / FixedStep + 1e-9);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            accumulator = 0;
        }
        else accumulator -= steps * FixedStep;
        if (accumulator < 0) accumulator = 0;
        return steps;
    }
}

/// <summary>The current runtime's clock, for behaviours.</summary>
public static class Time
{
    static Clock C => Runtime.Current.Clock;
    public const float fixedDeltaTime = Clock.FixedStep;
    public static float deltaTime => C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static float time => (float)C.Time;
    public static float unscaledTime => (float)C.UnscaledTime;
    public static float fixedTime => (float)C.FixedTime;
    public static long frameCount => C.FrameCount;
    public static float timeScale { get => C.TimeScale; set => C.TimeScale = value; }
}
