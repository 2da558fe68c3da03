namespace Sideslip.Server.Content;

public sealed class RaceTrack { public int Id { get; set; } public double LengthM { get; set; } }

public sealed class RaceLevel { public int Level { get; set; } public int Track { get; set; } public int Laps { get; set; } public bool Arena { get; set; } }

/// <summary>The box war as the main menu starts it: its track, game mode number, starting clock (seconds) and rival.</summary>
public sealed class BoxWarSetup { public int Track { get; set; } public int Mode { get; set; } public int StartSeconds { get; set; } public int Rival { get; set; } }

/// <summary>What a race can and cannot give: the figures a result is judged by (races.json).</summary>
public sealed class RaceData
{
    public double ShortcutShare { get; set; } = 0.7;
    public double TopSpeedFactor { get; set; } = 1.5;
    public double MaxPointsPerSecond { get; set; }
    public int BonusPoints { get; set; }
    public double ClockSlackSeconds { get; set; } = 3;
    public double TicketHours { get; set; } = 6;
    public BoxWarSetup BoxWar { get; set; } = new();
    public List<int> DuelTracks { get; set; } = new();
    public int DuelLaps { get; set; } = 2;
    public List<RaceTrack> Tracks { get; set; } = new();
    public List<RaceLevel> Levels { get; set; } = new();

    public RaceLevel? Level(int n) => Levels.FirstOrDefault(l => l.Level == n);

    public double LengthOf(int track) => Tracks.FirstOrDefault(t => t.Id == track)?.LengthM ?? 0;

    /// <summary>Fewest seconds in which a bike with this top speed (km/h) can ride <paramref name="metres"/>.</summary>
    public double FastestSeconds(double metres, double topSpeedKmh) =>
        topSpeedKmh <= 0 ? 0 : metres * ShortcutShare / (topSpeedKmh / 3.6 * TopSpeedFactor);

    /// <summary>The distance a finished story level covers: its laps of the track, or the whole sprint; 0 for the arena.</summary>
    public double FinishMetres(RaceLevel l) => l.Arena ? 0 : LengthOf(l.Track) * Math.Max(1, l.Laps);

    /// <summary>The shortest finished duel: its laps of the shortest duel track.</summary>
    public double DuelFinishMetres() =>
        DuelTracks.Count == 0 ? 0 : DuelTracks.Min(LengthOf) * Math.Max(1, DuelLaps);

    /// <summary>The most points a race of this many seconds can give.</summary>
    public double MostPoints(double seconds) => MaxPointsPerSecond * Math.Max(0, seconds) + BonusPoints;
}
