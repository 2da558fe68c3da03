using System.Text.Json.Nodes;
using Sideslip.Game.Race;

namespace Sideslip.Game.Tests.Race;

/// <summary>The end-of-race goal judgement: medals by goal count, the failure message and the goals reported to the backend.</summary>
public sealed class GoalJudgementTests
{
    /// <summary>"beat_score:100,beat_score:200" → the goal objects, bronze first.</summary>
    static JsonArray Level(string spec)
    {
        var a = new JsonArray();
        if (spec.Length == 0) return a;
        foreach (var part in spec.Split(','))
        {
            var kv = part.Split(':');
            a.Add(new JsonObject { ["mission"] = kv[0], ["target"] = int.Parse(kv[1]), ["status"] = 0, ["coin"] = "100" });
        }
        return a;
    }

    const string Score3 = "beat_score:100,beat_score:200,beat_score:300";
    const string Time3 = "beat_time:95,beat_time:120,beat_time:150";

    [Theory]
    // goals, score, seconds, finished → medal, message (- for none), missions, ticks (G green, R red, . none)
    [InlineData(Score3, 250, 0, true, 1, "NOT ENOUGH SCORE", "{\"1\":1,\"2\":1,\"3\":0}", "GGR")]
    [InlineData(Score3, 301, 0, true, 2, "-", "{\"1\":1,\"2\":1,\"3\":1}", "GGG")]
    [InlineData(Score3, 101, 0, true, 0, "NOT ENOUGH SCORE", "{\"1\":1,\"2\":0,\"3\":0}", "GRR")]
    [InlineData(Score3, 100, 0, true, -1, "NOT ENOUGH SCORE", "{\"1\":0,\"2\":0,\"3\":0}", "RRR")]          // equal fails
    [InlineData(Score3, 1000, 0, false, -1, "FAILED TO FINISH THE LAPS", "{\"1\":0,\"2\":0,\"3\":0}", "GGG")] // points but no finish
    [InlineData(Score3, 150, 0, false, -1, "FAILED TO FINISH THE LAPS", "{\"1\":0,\"2\":0,\"3\":0}", "GRR")]
    [InlineData("beat_score:100,beat_score:200", 150, 0, true, 1, "NOT ENOUGH SCORE", "{\"1\":1,\"2\":0}", "GR")]  // one of two: silver
    [InlineData("beat_score:100,beat_score:200", 250, 0, true, 2, "-", "{\"1\":1,\"2\":1}", "GG")]                // two of two: gold (3 capped)
    [InlineData("beat_score:100", 150, 0, true, 2, "-", "{\"1\":1}", "G")]                                          // one of one: gold
    [InlineData("beat_score:100", 50, 0, true, -1, "NOT ENOUGH SCORE", "{\"1\":0}", "R")]
    [InlineData(Time3, 0, 121, false, 1, "NOT ENOUGH TIME SURVIVED", "{\"1\":1,\"2\":1,\"3\":0}", "GGR")]
    [InlineData(Time3, 0, 95, false, -1, "NOT ENOUGH TIME SURVIVED", "{\"1\":0,\"2\":0,\"3\":0}", "RRR")]       // equal fails
    [InlineData(Time3, 0, 151, true, 2, "-", "{\"1\":1,\"2\":1,\"3\":1}", "GGG")]
    [InlineData("beat_rival:0", 0, 0, true, 2, "-", "{\"1\":1}", "G")]
    [InlineData("beat_rival:0", 9999, 0, false, -1, "RIVAL FINISHED FIRST", "{\"1\":0}", "R")]
    [InlineData("beat_rival_with_score:500", 600, 0, true, 2, "-", "{\"1\":1}", "G")]
    [InlineData("beat_rival_with_score:500", 500, 0, true, -1, "NOT ENOUGH SCORE", "{\"1\":0}", "R")]
    [InlineData("beat_rival_with_score:500", 600, 0, false, -1, "RIVAL FINISHED FIRST", "{\"1\":0}", "R")]
    // A later message replaces an earlier one, except "NOT ENOUGH SCORE", which never overwrites.
    [InlineData("beat_rival:0,beat_score:100", 50, 0, false, -1, "RIVAL FINISHED FIRST", "{\"1\":0,\"2\":0}", "RR")]
    [InlineData("beat_score:100,beat_time:60", 50, 10, true, -1, "NOT ENOUGH TIME SURVIVED", "{\"1\":0,\"2\":0}", "RR")]
    [InlineData("beat_score:100,beat_rival:0", 50, 0, false, -1, "RIVAL FINISHED FIRST", "{\"1\":0,\"2\":0}", "RR")]
    // An unknown goal type is skipped but still counts towards the step.
    [InlineData("mystery:0,beat_score:100", 200, 0, true, 1, "-", "{\"1\":0,\"2\":1}", ".G")]
    // No goals at all (a missing level row): nothing met, all three keys sent.
    [InlineData("", 5000, 0, true, -1, "-", "{\"1\":0,\"2\":0,\"3\":0}", "")]
    public void Goals_are_judged_into_a_medal_a_message_and_the_goals_met(string goals, int score, int seconds, bool finished,
        int medal, string message, string missions, string ticks)
    {
        var j = GoalJudgement.Judge(Level(goals), new RaceOutcome(score, seconds, finished));
        Assert.Equal(medal, j.Medal);
        Assert.Equal(message == "-" ? null : message, j.Message);
        Assert.Equal(missions, j.Missions.ToJsonString());
        Assert.Equal(ticks, string.Concat(j.Goals.Select(g => g.Tick switch { GoalTick.Green => 'G', GoalTick.Red => 'R', _ => '.' })));
    }

    [Fact]
    public void Each_goal_type_has_its_line_and_a_met_goal_is_marked_in_the_level_data()
    {
        var level = Level("beat_rival_with_score:4200,beat_rival:0,beat_score:3800,beat_time:95,mystery:7");
        var j = GoalJudgement.Judge(level, new RaceOutcome(5000, 100, true));
        Assert.Equal(new string?[] { "FINISH FIRST & BEAT RIVAL SCORE 4200", "FINISH FIRST", "BEAT SCORE 3800", "BEAT TIME 01 : 35", null },
            j.Goals.Select(g => g.Label));
        Assert.Equal(new[] { 1, 1, 1, 1, 0 }, level.Select(g => (int)g!["status"]!));
        // More than three goals step one medal each and stop at gold.
        Assert.Equal(2, j.Medal);
    }

    [Theory]
    [InlineData(1, "{\"1\":0}")]
    [InlineData(2, "{\"1\":0,\"2\":0}")]
    [InlineData(3, "{\"1\":0,\"2\":0,\"3\":0}")]
    [InlineData(0, "{\"1\":0,\"2\":0,\"3\":0}")]
    public void The_goals_met_start_with_one_key_per_goal(int count, string json) =>
        Assert.Equal(json, GoalJudgement.StartingMissions(count).ToJsonString());

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(10, 2)]
    [InlineData(11, 3)]
    [InlineData(15, 3)]
    [InlineData(16, 0)]
    [InlineData(-3, -1)]
    [InlineData(-12, -3)]
    public void Reputation_changes_fall_into_scenarios(int rep, int scenario) =>
        Assert.Equal(scenario, GameSceneManager.FindRepChangeScenario(rep));
}
