using Sideslip.Game.Settings;

namespace Sideslip.Game.BoxWar;

/// <summary>One phase as authored in data/boxwar.json.</summary>
public sealed class SessionTuning
{
    public int from, to;
    public float spawnRate;
    public float blue, green, red;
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
    public int startSeconds;
    public int winSeconds;
    public int diamondEverySeconds;
    public float spawnRate;
    public float blockRadius;
    public float blockProbeHeight;
    public float destructionRadius;
    public float powerupboost;
    public float[][] clearers = Array.Empty<float[]>();
    public SessionTuning[] sessions = Array.Empty<SessionTuning>();
    public MedalTuning[] medals = Array.Empty<MedalTuning>();
    public float popUpSeconds;

    /// <summary>The medal thresholds of a mode, or null when the mode has none of its own.</summary>
    public MedalTuning? MedalsFor(int mode) => medals.FirstOrDefault(m => m.mode == mode);

    public static BoxWarTuning Load() => DataFile.Load<BoxWarTuning>("boxwar.json");

    /// <summary>The file's values, read once: the starting values of the arena pieces' own fields.</summary>
    public static BoxWarTuning Authored => authored ??= Load();
    static BoxWarTuning? authored;
}
