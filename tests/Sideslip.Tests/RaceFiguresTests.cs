using Sideslip.Game.Content;
using Sideslip.Game.Duel;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Sideslip.Server.Content;

namespace Sideslip.Tests;

/// <summary>The figures the backend judges results by agree with the game they judge: its levels, its tracks, its duel
/// tracks and what its scoring can give at most.</summary>
public class RaceFiguresTests
{
    static readonly RaceData Races = GameContent.LoadEmbedded().Races;

    [Fact]
    public void Every_story_level_has_its_track_laps_and_kind_of_score_on_the_server()
    {
        Assert.NotEmpty(StoryLevels.All);
        foreach (var l in StoryLevels.All.Values)
        {
            var row = Races.Level(l.level);
            Assert.True(row != null, $"level {l.level} is missing on the server");
            Assert.Equal((l.level, l.track, l.laps), (row!.Level, row.Track, row.Laps));
            // Only the first arena mode sends the seconds survived as the result's score.
            Assert.True(row.Arena == (l.mode == GameModes.ArenaSurvival6), $"level {l.level} (mode {l.mode}): arena is {row.Arena}");
        }
    }

    [Fact]
    public void Track_lengths_and_duel_tracks_are_the_game_s_own()
    {
        foreach (var l in StoryLevels.All.Values.Where(l => !GameModes.IsArena(l.mode)))
            Assert.True(Math.Abs(Races.LengthOf(l.track) - TrackLibrary.LengthM(l.track)) < 1,
                $"track {l.track}: the server has {Races.LengthOf(l.track)} m, the game builds {TrackLibrary.LengthM(l.track)} m");
        Assert.Equal(DuelTuning.Load().duelTracks, Races.DuelTracks);
        Assert.All(Races.DuelTracks, t => Assert.True(Math.Abs(Races.LengthOf(t) - TrackLibrary.LengthM(t)) < 1));
        Assert.Equal(2, Races.DuelLaps);   // the duel set-up rides two laps
    }

    [Fact]
    public void The_box_war_the_server_pays_for_is_the_one_the_main_menu_starts()
    {
        // The menu's box war: the game's arena track, its mode, the authored starting clock and no computer rival.
        var box = Races.BoxWar;
        Assert.Equal(TrackKind.Arena, TrackLibrary.Get(box.Track).Kind);
        Assert.Equal(TrackLibrary.Ids.First(id => TrackLibrary.Get(id).Kind == TrackKind.Arena), box.Track);
        Assert.Equal((GameModes.BoxWar, Sideslip.Game.BoxWar.BoxWarTuning.Load().startSeconds, 0), (box.Mode, box.StartSeconds, box.Rival));
    }

    [Fact]
    public void No_second_of_drifting_can_bank_more_than_the_server_allows()
    {
        // The most one physics step can earn: the widest slip (180°), the top speed-bonus rung (8), the highest point of
        // the speed curve, times 4 over the divider; then the highest combo multiplies the pot.
        var t = ScoringTuning.Load();
        double PerSecond(ScorerTuning s, ComboTuning c) =>
            180.0 * 8 * s.speedBonusCurve.Max(k => k[1]) * 4 / s.scoreDivider * c.maxCombo;
        double most = Math.Max(PerSecond(t.playerScorer, t.playerCombo), t.playerScorer.airTimeScore / 0.02 * t.playerCombo.maxCombo);
        Assert.True(most <= Races.MaxPointsPerSecond, $"the scoring can bank {most:0} points a second, the server allows {Races.MaxPointsPerSecond}");
    }
}
