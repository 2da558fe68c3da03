namespace Sideslip.Engine.Audio.Synth;

/// <summary>A real-time engine note built from firing pulses: one pressure pulse per cylinder per four-stroke cycle,
/// shaped by the exhaust and silencer, with a tonal layer of firing harmonics, intake roar, valve clatter, wind,
/// load-dependent roughness, overrun pops and a rev limiter. Inputs may change from any thread between reads;
/// they are smoothed per sample so frame-rate updates do not click.</summary>
public sealed class EngineSynth : ISampleSource
{
    const int ControlBlock = 32;
    const float Headroom = 0.25f;   // pack gains of about 0.5 then sit near -14 dB RMS at full load
    const float TwoPi = MathF.PI * 2f;

    readonly EngineSoundSettings s;
    readonly int rate;
    readonly float[] angles, jitter, gains;
    readonly Biquad[] exhaust;
    NoiseSource rng;

    // crank state
    float phase;             // degrees within the 720° cycle
    float carry;             // part of a fractional impulse that lands on the next sample
    float pulseA, pulseB;    // the two poles shaping each exhaust pulse
    float pulseScale;        // keeps the pulse peak steady when its length changes
    float pulseCoef;
    DcBlocker dc, outDc, postDc;
    Biquad muffler, intake, clatter, wind, popBand;
    OnePole excEnv, fireEnv;
    float popEnv;
    double limiterClock;
    float lastTarget;
    int shiftCut;           // samples of ignition cut left after a sudden drop in revs (a gear change)
    int controlCountdown;

    // smoothed inputs
    OnePole rpmS, loadS, volS, aggrS, speedS;

    /// <summary>Engine speed as fed, before the pack's scale and the pitch multiplier.</summary>
    public float EngineRpm { get; set; }
    /// <summary>Engine load from 0 (coasting) to 1 (full power).</summary>
    public float EngineLoad { get; set; }
    /// <summary>The rider is on the gas: the note takes its driven colour; off it, the overrun colour.</summary>
    public bool GasPedalPressed { get; set; } = true;
    /// <summary>Multiplies the heard engine speed, as a playback pitch would.</summary>
    public float PitchMultiplier { get; set; } = 1;
    /// <summary>Switches on the harder, rougher note whose strength is <see cref="AggressivenessLevel"/>.</summary>
    public bool Aggressive { get; set; }
    /// <summary>0 to 1: how hard the aggressive note bites while <see cref="Aggressive"/> is set.</summary>
    public float AggressivenessLevel { get; set; }
    /// <summary>Vehicle speed from 0 at rest to 1 at top speed (wind rush).</summary>
    public float VehicleSpeed { get; set; }
    /// <summary>Output level, 0 to 1 (more is allowed and saturates).</summary>
    public float MasterVolume { get; set; } = 1;
    /// <summary>When set, the engine cuts its firing in bursts above the red line instead of revving on.</summary>
    public bool RpmLimiter { get; set; }

    public int SampleRate => rate;
    public EngineSoundSettings Settings => s;
    /// <summary>The smoothed crank speed currently heard (after scale and pitch, capped by the limiter).</summary>
    public float HeardRpm { get; private set; }
    /// <summary>True while the firing is cut: by the limiter, or for a moment at a gear change.</summary>
    public bool LimiterCutting { get; private set; }

    public EngineSynth(EngineSoundSettings settings, int sampleRate = 44100, int seed = 1)
    {
        s = settings ?? throw new ArgumentNullException(nameof(settings));
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        rate = sampleRate;
        rng = new NoiseSource(seed);
        angles = s.FiringAngles.Length > 0 ? s.FiringAngles.Select(a => ((a % 720) + 720) % 720).ToArray() : new[] { 0f };
        jitter = new float[angles.Length];
        gains = new float[angles.Length];
        for (int i = 0; i < angles.Length; i++) gains[i] = i < s.CylinderGains.Length ? s.CylinderGains[i] : 1f;
        exhaust = new Biquad[s.Exhaust.Length];
        for (int i = 0; i < exhaust.Length; i++) exhaust[i].Set(FilterKind.BandPass, s.Exhaust[i].Hz, s.Exhaust[i].Q, rate);
        intake.Set(FilterKind.BandPass, s.IntakeHz, s.IntakeQ, rate);
        clatter.Set(FilterKind.HighPass, 3500, 0.7f, rate);
        wind.Set(FilterKind.BandPass, 500, 0.6f, rate);
        popBand.Set(FilterKind.BandPass, 900, 0.8f, rate);
        rpmS.SetTime(0.025f, rate);
        loadS.SetTime(0.06f, rate);
        volS.SetTime(0.03f, rate);
        aggrS.SetTime(0.15f, rate);
        speedS.SetTime(0.2f, rate);
        excEnv.SetTime(0.004f, rate);
        fireEnv.SetTime(0.012f, rate);
        volS.Value = MasterVolume;
    }

    public void Read(Span<float> buffer)
    {
        // One read of each input per call: another thread may be writing them.
        float targetRpm = MathF.Max(0, Finite(EngineRpm) * Finite(PitchMultiplier) * s.RpmScale);
        float targetLoad = Shape.Clamp01(Finite(EngineLoad));
        if (!GasPedalPressed) targetLoad *= 0.3f;
        float targetVol = MathF.Max(0, Finite(MasterVolume));
        float targetAggr = Aggressive ? Shape.Clamp01(Finite(AggressivenessLevel)) : 0f;
        float targetSpeed = Shape.Clamp01(Finite(VehicleSpeed));
        bool limiter = RpmLimiter;
        float limit = MathF.Max(s.MaxRpm, 1);
        if (limiter) targetRpm = MathF.Min(targetRpm, limit * 1.02f);
        targetRpm = MathF.Min(targetRpm, 40000);
        bool overLimit = limiter && targetRpm >= limit;
        // A sudden fall of the fed revs while on the gas is a gear change: the ignition cuts for a moment.
        if (lastTarget > 0 && targetRpm < lastTarget * 0.85f && targetLoad > 0.5f) shiftCut = (int)(s.ShiftCutSeconds * rate);
        lastTarget = targetRpm;

        int n = angles.Length;
        float spacing = 720f / n;
        float idle = s.IdleRpm, span = MathF.Max(limit - idle, 1);
        float rf = 0, load = 0, aggr = 0, speed = 0, rpm = 0, dPhase = 0, mufflerMix = 0;

        for (int i = 0; i < buffer.Length; i++)
        {
            if (controlCountdown-- <= 0)
            {
                controlCountdown = ControlBlock;
                rpm = HeardRpm;
                rf = Shape.Clamp01((rpm - idle) / span);
                load = loadS.Value; aggr = aggrS.Value; speed = speedS.Value;
                float tau = s.PulseDegrees / MathF.Max(rpm * 6f, 600f);      // seconds per pulse
                tau = MathF.Max(tau, 2f / rate);
                pulseCoef = 1f - MathF.Exp(-1f / (tau * rate));
                pulseScale = MathF.E / pulseCoef;
                float open = Shape.Clamp01(0.55f * load + 0.45f * rf) * (1 + 0.3f * aggr);
                float corner = Shape.Lerp(s.MufflerClosedHz, s.MufflerOpenHz, Shape.Clamp01(open));
                muffler.Set(FilterKind.LowPass, corner, 0.8f, rate);
                intake.Set(FilterKind.BandPass, s.IntakeHz * (0.8f + 0.5f * rf), s.IntakeQ, rate);
                mufflerMix = open;
            }

            float r = rpmS.Process(targetRpm);
            HeardRpm = r;
            loadS.Process(targetLoad);
            float vol = volS.Process(targetVol);
            aggrS.Process(targetAggr);
            speedS.Process(targetSpeed);

            // Limiter: alternate cut and fired stretches while the revs sit on the red line.
            bool cutting = shiftCut > 0;
            if (shiftCut > 0) shiftCut--;
            else if (overLimit)
            {
                limiterClock += 1.0 / rate;
                cutting = ((long)(limiterClock / MathF.Max(s.LimiterCutSeconds, 0.005f)) & 1) == 0;
            }
            else limiterClock = 0;
            LimiterCutting = cutting;

            // Crank: find each cylinder whose firing angle falls within this sample.
            dPhase = r * 6f / rate;
            float impulse = carry;
            carry = 0;
            bool running = r > 30f;
            if (running)
            {
                for (int c = 0; c < n; c++)
                {
                    float d = angles[c] + jitter[c] - phase;
                    d -= MathF.Floor(d / 720f) * 720f;
                    if (d >= dPhase) continue;
                    float frac = d / dPhase;
                    float a = FiringStrength(c, load, rf, aggr);
                    jitter[c] = rng.Gaussian() * s.TimingJitter * spacing * (1 + aggr);
                    if (cutting) a = 0;
                    else if (load < 0.15f && rf > 0.3f && rng.Next01() < s.Crackle * 120f / (r * n) * (rf - 0.3f) / 0.7f)
                    {
                        a *= 3f + 3f * rng.Next01();          // unburnt fuel lighting in the pipe
                        popEnv = 1;
                    }
                    impulse += a * (1 - frac);
                    carry += a * frac;
                }
                phase += dPhase;
                if (phase >= 720f) phase -= 720f;
            }
            float fired = fireEnv.Process(running && !cutting ? 1f : 0f);

            // Pulse shaping: two equal poles give a rounded rise and an exponential fall.
            pulseA += (impulse * pulseScale - pulseA) * pulseCoef;
            pulseB += (pulseA - pulseB) * pulseCoef;
            float pulse = dc.Process(pulseB, 0.995f);
            float env = excEnv.Process(MathF.Abs(pulse));

            // Tonal layer: firing harmonics plus the crank and cycle orders.
            float cyc = phase / 720f;
            float tone = 0;
            for (int h = 0; h < s.Harmonics.Length; h++)
                tone += s.Harmonics[h] * MathF.Sin(TwoPi * (h + 1) * n * cyc);
            tone += s.CrankTone * MathF.Sin(TwoPi * 2 * cyc) + s.CycleTone * MathF.Sin(TwoPi * cyc);
            tone *= fired * Shape.SmoothStep(30, 400, r) * (0.4f + 0.6f * load);

            float body = pulse * s.PulseLevel + tone * s.ToneLevel;
            float res = 0;
            for (int k = 0; k < exhaust.Length; k++) res += exhaust[k].Process(body) * s.Exhaust[k].Gain;
            float exhaustOut = muffler.Process(body * s.ExhaustDirect + res);

            float noise = rng.White();
            float roar = intake.Process(noise) * s.IntakeLevel * Shape.Clamp01(load * 1.2f + aggr * 0.5f)
                         * (0.3f + 0.7f * rf) * (0.35f + Shape.Clamp01(env * 3f)) * fired;
            float clat = clatter.Process(rng.White()) * s.MechanicalLevel * (0.3f + rf) * (0.5f + Shape.Clamp01(env * 2f)) * fired;
            float rush = wind.Process(rng.White()) * s.WindLevel * speed * speed;
            float pop = 0;
            if (popEnv > 0.001f)
            {
                pop = popBand.Process(rng.White()) * popEnv * 0.8f;
                popEnv *= 1f - 40f / rate;
            }

            float x = (exhaustOut + roar + clat + pop) * s.Gain * Headroom * (1 + 0.25f * mufflerMix);
            x = postDc.Process(Shape.Saturate(outDc.Process(x, 0.999f), s.Drive * (1 + 0.6f * aggr)), 0.999f) * vol + rush * vol;
            buffer[i] = x > 1 ? 1 : x < -1 ? -1 : x;
        }
    }

    float FiringStrength(int c, float load, float rf, float aggr)
    {
        float baseLevel = Shape.Lerp(s.OverrunLevel, 1f, load);
        float lope = s.IdleLope * (1 - rf) * (1 - rf);
        float scatter = s.Roughness * (0.3f + 0.7f * load) * (1 + aggr) + lope;
        float a = baseLevel * gains[c] * (1 + scatter * 0.5f * rng.Gaussian());
        if (lope > 0 && rng.Next01() < lope * 0.25f) a *= 0.3f;   // a lazy stroke at idle
        return MathF.Max(a, 0);
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0;
}
