using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Recording;

/// <summary>What a ride was set up with: enough to build the same race again and ride it from its controls alone.</summary>
public sealed class RideSetup
{
    /// <summary>The seed the race's random numbers started from when its scene was built.</summary>
    public int seed { get; set; }
    public int track { get; set; }
    public int mode { get; set; }
    public int laps { get; set; }
    /// <summary>The race clock in seconds (0 for none).</summary>
    public int time { get; set; }
    /// <summary>The computer rival's template (0 rides alone).</summary>
    public int rival { get; set; }
    public int storyLevel { get; set; }
    /// <summary>The bike set-up the ride was made with (<see cref="RideRecording.SetupVersion"/>): a ride is only re-run
    /// on the same riding data.</summary>
    public string setup { get; set; } = "";
    /// <summary>The player's bike record as JSON.</summary>
    public string bike { get; set; } = "";
    /// <summary>The level's goals as JSON text, when the race had any.</summary>
    public string? goals { get; set; }
    /// <summary>A duel against the computer: the rival's performance template (-1: no computer duel), its bike and gear
    /// records as JSON, and the multiplier its points are banked at.</summary>
    public int duelRival { get; set; } = -1;
    public string? duelRivalBike { get; set; }
    public string? duelRivalGears { get; set; }
    public float duelRivalScoring { get; set; }
    /// <summary>The frame before which the race was started (-1: never), and whether it was started by a press handled
    /// inside that frame (the START button) rather than before it.</summary>
    public int beganFrame { get; set; } = -1;
    public bool beganInFrame { get; set; }
    /// <summary>The clocks when the race scene was built (a race started from the menus comes after their frames).</summary>
    public double clockTime { get; set; }
    public double clockUnscaled { get; set; }
    public double clockFixed { get; set; }
    public double clockCarry { get; set; }
    public long clockFrames { get; set; }
    public long clockSteps { get; set; }

    public Sideslip.Engine.Core.Clock.State Clock => new(clockTime, clockUnscaled, clockFixed, clockCarry, clockFrames, clockSteps);
}

/// <summary>What a ride came to: the figures a result claims and a re-run must give again. <paramref name="Survived"/> is
/// the seconds the race clock counted as survived when the results came up (the box war's result; 0 without a clock);
/// <paramref name="RivalScore"/> and <paramref name="RivalHome"/> are a computer duel rival's points and whether it had
/// ridden its laps (0 and false in any other race).</summary>
public readonly record struct RideOutcome(int Score, int TimeMs, bool Finished, int Survived = 0, int RivalScore = 0, bool RivalHome = false)
{
    public override string ToString() => $"score {Score}, time {TimeMs} ms, {(Finished ? "finished" : "not finished")}";
}

/// <summary>One frame of a ride: the real seconds the frame was given and the time scale it ran at.</summary>
public readonly record struct RideFrame(float Delta, float TimeScale);

/// <summary>One physics step of the player's bike: the controls its source gave and whether the counter-steer assist
/// was on.</summary>
public readonly record struct RideStep(BikeControls Controls, bool Assisted);

/// <summary>A ride as it travels: the set-up, every frame's clock and every physics step's controls, packed a few bytes
/// a step and compressed. <see cref="Decode"/> takes outside data: it refuses anything malformed or oversized with a
/// <see cref="FormatException"/>.</summary>
public sealed class RideRecord
{
    const uint Magic = 0x31525353;            // "SSR1"
    /// <summary>Limits on what a packed ride may unpack to (about an hour of riding at 240 frames a second).</summary>
    public const int MaxFrames = 900_000, MaxSteps = 200_000, MaxPackedBytes = 4 << 20, MaxSetupBytes = 64 << 10;

    public RideSetup Setup { get; set; } = new();
    public List<RideFrame> Frames { get; } = new();
    public List<RideStep> Steps { get; } = new();

    static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    // Step flag bits.
    const int FollowsSteer = 1, Burnout = 2, Boost = 4, HoldBoost = 8, BoostHeld = 16, Grip = 32, Assist = 64, FloatsChanged = 128;

    public byte[] Encode()
    {
        using var raw = new MemoryStream();
        using (var w = new BinaryWriter(raw, Encoding.UTF8, leaveOpen: true))
        {
            var setup = JsonSerializer.SerializeToUtf8Bytes(Setup, Json);
            w.Write7BitEncodedInt(setup.Length);
            w.Write(setup);
            w.Write7BitEncodedInt(Frames.Count);
            var last = new RideFrame(float.NaN, float.NaN);
            foreach (var f in Frames)
            {
                // Bit 0: the frame's length changed; bit 1: the time scale changed. A steady frame is one byte.
                int flags = (Same(f.Delta, last.Delta) ? 0 : 1) | (Same(f.TimeScale, last.TimeScale) ? 0 : 2);
                w.Write((byte)flags);
                if ((flags & 1) != 0) w.Write(f.Delta);
                if ((flags & 2) != 0) w.Write(f.TimeScale);
                last = f;
            }
            w.Write7BitEncodedInt(Steps.Count);
            Span<float> prev = stackalloc float[5] { float.NaN, float.NaN, float.NaN, float.NaN, float.NaN };
            Span<float> now = stackalloc float[5];
            foreach (var s in Steps)
            {
                var c = s.Controls;
                now[0] = c.throttle; now[1] = c.forward; now[2] = c.steer; now[3] = c.sideways; now[4] = c.counterSteer;
                int mask = 0;
                for (int i = 0; i < 5; i++) if (!Same(now[i], prev[i])) mask |= 1 << i;
                int flags = (c.sidewaysFollowsSteer ? FollowsSteer : 0) | (c.burnout ? Burnout : 0) | (c.boost ? Boost : 0)
                    | (c.holdBoost ? HoldBoost : 0) | (c.boostHeld ? BoostHeld : 0) | (c.grip ? Grip : 0)
                    | (s.Assisted ? Assist : 0) | (mask != 0 ? FloatsChanged : 0);
                w.Write((byte)flags);
                if (mask != 0)
                {
                    w.Write((byte)mask);
                    for (int i = 0; i < 5; i++) if ((mask & (1 << i)) != 0) w.Write(now[i]);
                }
                now.CopyTo(prev);
            }
        }
        using var packed = new MemoryStream();
        using (var w = new BinaryWriter(packed, Encoding.UTF8, leaveOpen: true)) w.Write(Magic);
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
        return packed.ToArray();
    }

    /// <summary>Bit-for-bit equality, so a re-run gets exactly the values the ride had (NaN never repeats).</summary>
    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static RideRecord Decode(ReadOnlySpan<byte> packed)
    {
        if (packed.Length < 5 || packed.Length > MaxPackedBytes) throw new FormatException("a ride is between 5 bytes and 4 MB packed");
        if (BitConverter.ToUInt32(packed[..4]) != Magic) throw new FormatException("not a ride record");
        var raw = new MemoryStream();
        try
        {
            using var z = new ZLibStream(new MemoryStream(packed[4..].ToArray()), CompressionMode.Decompress);
            // Unpacked, a ride is at most a byte of flags and a few floats per frame and step.
            long limit = MaxSetupBytes + 16L + MaxFrames * 9L + MaxSteps * 22L;
            var buffer = new byte[81920];
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                raw.Write(buffer, 0, n);
                if (raw.Length > limit) throw new FormatException("the ride unpacks to more than a ride can hold");
            }
        }
        catch (InvalidDataException e) { throw new FormatException("the ride's packing is damaged", e); }
        raw.Position = 0;
        using var r = new BinaryReader(raw, Encoding.UTF8);
        try
        {
            var rec = new RideRecord();
            int setupBytes = r.Read7BitEncodedInt();
            if (setupBytes <= 0 || setupBytes > MaxSetupBytes) throw new FormatException("the ride's set-up is missing or too long");
            rec.Setup = JsonSerializer.Deserialize<RideSetup>(r.ReadBytes(setupBytes), Json) ?? throw new FormatException("the ride has no set-up");
            int frames = Count(r, MaxFrames, "frames");
            var last = new RideFrame(0, 1);
            for (int i = 0; i < frames; i++)
            {
                int flags = r.ReadByte();
                if ((flags & ~3) != 0 || (i == 0 && flags != 3)) throw new FormatException($"frame {i} is malformed");
                float dt = (flags & 1) != 0 ? r.ReadSingle() : last.Delta;
                float ts = (flags & 2) != 0 ? r.ReadSingle() : last.TimeScale;
                if (!float.IsFinite(dt) || dt < 0 || !float.IsFinite(ts) || ts < 0) throw new FormatException($"frame {i} has an impossible clock");
                rec.Frames.Add(last = new RideFrame(dt, ts));
            }
            int steps = Count(r, MaxSteps, "steps");
            var prev = new float[5];
            for (int i = 0; i < steps; i++)
            {
                int flags = r.ReadByte();
                if ((flags & FloatsChanged) != 0)
                {
                    int mask = r.ReadByte();
                    if (mask == 0 || (mask & ~31) != 0) throw new FormatException($"step {i} is malformed");
                    for (int k = 0; k < 5; k++)
                        if ((mask & (1 << k)) != 0)
                        {
                            float v = r.ReadSingle();
                            if (!float.IsFinite(v) || MathF.Abs(v) > 1.5f) throw new FormatException($"step {i} holds a control out of range");
                            prev[k] = v;
                        }
                }
                else if (i == 0) throw new FormatException("the first step has no controls");
                var c = new BikeControls
                {
                    throttle = prev[0], forward = prev[1], steer = prev[2], sideways = prev[3], counterSteer = prev[4],
                    sidewaysFollowsSteer = (flags & FollowsSteer) != 0, burnout = (flags & Burnout) != 0, boost = (flags & Boost) != 0,
                    holdBoost = (flags & HoldBoost) != 0, boostHeld = (flags & BoostHeld) != 0, grip = (flags & Grip) != 0,
                };
                rec.Steps.Add(new RideStep(c, (flags & Assist) != 0));
            }
            if (raw.Position != raw.Length) throw new FormatException("the ride has bytes after its last step");
            return rec;
        }
        catch (EndOfStreamException e) { throw new FormatException("the ride is cut short", e); }
        catch (JsonException e) { throw new FormatException("the ride's set-up is not readable", e); }
    }

    static int Count(BinaryReader r, int max, string what)
    {
        int n;
        try { n = r.Read7BitEncodedInt(); }
        catch (FormatException) { throw new FormatException($"the ride's count of {what} is damaged"); }
        if (n < 0 || n > max) throw new FormatException($"a ride holds at most {max} {what}");
        return n;
    }
}
