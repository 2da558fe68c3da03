/*
 * Turns race options into the static fields of GameManager and NetworkManager that describe an
 * offline race. Track, mode, laps and time are checked before the session is reset; rival, duel
 * and goals are checked as they are stored. Call it before the race scene is loaded.
 */
using Sideslip.Engine.Core;
using Sideslip.Game.Content;
using Sideslip.Game.Shell;

namespace Sideslip.App.Commands;

/// <summary>What the race commands share: the race's options turned into the session state of an offline race.</summary>
internal static class RaceLaunch
{
    /// <summary>
    /// Has to stay a constant, since RaceCommand builds its attribute's help text from it.
    /// </summary>
    public const string OptionsHelp = "--track N [--laps L] [--time S] [--mode M] [--rival R] [--goals score|time|rival] (the arena track plays the box war, mode 5; mode 7 is a duel against the computer rival R, 1 unless told, at the search's performance for rank --rival-level N, 3 unless told, over two laps)";

    /// <summary>Sets the session for the race the options describe; a usage error names a bad option.</summary>
    public static TrackDefinition Prepare(CommandArgs args)
    {
        int id = args.GetInt("track", 0);
        if (!TrackLibrary.All.ContainsKey(id))
            throw new UsageException($"no track {id}; tracks: {string.Join(", ", TrackLibrary.Ids)}");
        var def = TrackLibrary.Get(id);
        bool lap = def.Kind == TrackKind.Lap;
        bool arena = def.Kind == TrackKind.Arena;
        // The default mode follows the track kind, so --track alone gives a valid pair; a --mode
        // given by hand is tested against the track below.
        int mode = args.GetInt("mode", arena ? GameModes.BoxWar : lap ? GameModes.StoryLaps : GameModes.StorySprint);
        bool duel = mode == GameModes.Duel;
        // The default is 3 laps on a lap track, 2 in a duel and 0 elsewhere; any other default
        // there would trip the check that refuses laps on tracks without them.
        int laps = args.GetInt("laps", lap ? (duel ? 2 : 3) : 0);
        int time = args.GetInt("time", arena ? Sideslip.Game.BoxWar.BoxWarTuning.Load().startSeconds : 0);
        // One comparison catches both mismatches: an arena track with a race mode, and a box war
        // mode on any other track.
        if (GameModes.IsArena(mode) != arena) throw new UsageException(arena ? $"track {id} is the arena: its modes are 5, 6, 9 and 11" : $"mode {mode} is a box war: it needs the arena track");
        if (arena && time < 1) throw new UsageException("a box war needs a clock: --time of at least 1 second");
        if (laps < 0 || laps > 50) throw new UsageException("--laps must be between 0 and 50");
        if (time < 0 || time > 3600) throw new UsageException("--time must be between 0 and 3600 seconds");
        if (!lap && laps > 0) throw new UsageException($"track {id} is a {TrackLibrary.KindName(def.Kind)} without laps; leave out --laps");
        // The reset comes before the assignments so that it cannot undo them.
        GameManager.ResetSession();
        OfflineProfile.Apply();
        GameManager.gameMode = mode;
        GameManager.trackId = id;
        GameManager.lapMaxCount = laps;
        GameManager.totalTime = time;
        GameManager.storyLevel = 0;
        // Rival modes race rival 1 unless told otherwise; --rival 0 rides alone.
        int rival = args.GetInt("rival", mode is GameModes.StorySprintRival or GameModes.StoryLapsRival or GameModes.StoryLapsRival8 or GameModes.FirstBoss or GameModes.Duel ? 1 : 0);
        if (rival < 0 || rival > 99) throw new UsageException("--rival must be between 0 and 99");
        GameManager.runWithAI = rival;
        // This field counts rivals from 0 while GameManager.runWithAI counts from 1, so "none" is
        // -1 here and 0 there. In a duel, --rival 1 stores 1 in GameManager and template 0 here.
        Sideslip.Game.Duel.NetworkManager.runWithAI = -1;
        if (duel)
        {
            // The arena check lets a duel through on a sprint track, so the track kind is tested
            // here.
            if (!lap) throw new UsageException("a duel is ridden on a lap track");
            if (rival < 1) throw new UsageException("a duel here is against the computer: --rival of at least 1");
            // The computer rival as the duel search draws it: the rival's template, a bike of it tuned to the rank.
            int template = rival - 1;
            var perf = Sideslip.Game.Duel.DuelTuning.Load().AiLevel(args.GetInt("rival-level", 3));
            var bike = Sideslip.Game.Garage.RivalDress.CreateRandomBikeObj(template);
            // The bike and the score multiplier stored next come from the same performance, which
            // keeps them at one rival level.
            bike.AssignPerformance(perf);
            (Sideslip.Game.Duel.NetworkManager.runWithAI, Sideslip.Game.Duel.NetworkManager.AIBikeObj, Sideslip.Game.Duel.NetworkManager.AIRiderGears, Sideslip.Game.Duel.NetworkManager.AIScoreMultiplier) =
                (template, bike, new Sideslip.Protocol.Records.RiderGears { gearNo = 3, helmetNo = 4 }, perf.scoreMultiplier);
        }
        // Without --goals the mission is set to null.
        GameManager.storyMission = args.Get("goals") is { } goals ? new System.Text.Json.Nodes.JsonArray(SampleGoals(goals)) : null;
        return def;
    }

    /// <summary>A demonstration level's three goals, bronze first.</summary>
    static System.Text.Json.Nodes.JsonArray SampleGoals(string kind)
    {
        (string mission, int[] targets) = kind switch
        {
            "score" => ("beat_score", new[] { 2000, 5000, 9000 }),
            "time" => ("beat_time", new[] { 150, 120, 95 }),
            "rival" => ("beat_rival", new[] { 0, 0, 0 }),
            _ => throw new UsageException($"unknown goals '{kind}': score, time, rival"),
        };
        // Coins and targets share an index, so both must keep three entries in bronze, silver,
        // gold order.
        var coins = new[] { 100, 250, 500 };
        var goals = new System.Text.Json.Nodes.JsonArray();
        for (int i = 0; i < 3; i++)
        {
            // With "time", the last pass gives target 95, coin "500" and coupon "5"; the target is
            // a number, the rewards are strings, and only the last goal has a coupon.
            var g = new System.Text.Json.Nodes.JsonObject { ["mission"] = mission, ["target"] = targets[i], ["status"] = 0, ["coin"] = coins[i].ToString() };
            if (i == 2) g["coupon"] = "5";
            goals.Add(g);
        }
        return goals;
    }
}
