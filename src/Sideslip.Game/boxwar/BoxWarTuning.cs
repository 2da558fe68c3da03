using Sideslip.Game.Settings;

namespace Sideslip.Game.BoxWar;

/// <summary>One phase as authored in data/boxwar.json.</summary>
public sealed class SessionTuning
{
    public int from, to = -1;
    public float spawnRate = 2f;
    public float blue = 1f, green = 1f, red = 1f;
    /// <summary>Banner shown when the phase begins; empty for none.</summary>
    public string title = "";
    /// <summary>Banner colour, RRGGBB.</summary>
    public string colour = "FFFFFF";
}

/// <summary>Survival times of the three medal pop-ups of one story arena mode.</summary>
public sealed class MedalTuning
{
    public int mode, bronze, silver, gold;
}

/// <summary>The box war's authored values (data/boxwar.json).</summary>
public sealed class BoxWarTuning
{
    public int startSeconds = 60;
    public int winSeconds = 300;
    public int diamondEverySeconds = 300;
    public float spawnRate = 2f;
    public float blockRadius = 1f;
    public float blockProbeHeight = 0.8f;
    public float destructionRadius = 10f;
    public float powerupboost = 35f;
    public float[][] clearers = Array.Empty<float[]>();
    public SessionTuning[] sessions = Array.Empty<SessionTuning>();
    public MedalTuning[] medals = Array.Empty<MedalTuning>();
    public float popUpSeconds = 2.4f;

    /// <summary>The medal thresholds of a mode, or null when the mode has none of its own.</summary>
    public MedalTuning? MedalsFor(int mode) => medals.FirstOrDefault(m => m.mode == mode);

    public static BoxWarTuning Load() => DataFile.Load<BoxWarTuning>("boxwar.json");
}
