using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Game.Backend;

namespace Sideslip.Game.Race;

/// <summary>What the end of a race gives the goal judgement: the score, the seconds survived and whether the player finished.</summary>
public readonly record struct RaceOutcome(int Score, int SurvivedSeconds, bool PlayerFinished);

/// <summary>The tick beside a goal on the results window.</summary>
public enum GoalTick { None, Green, Red }

/// <summary>One goal as the results window shows it: its line, its tick and whether it counts.</summary>
public readonly record struct GoalVerdict(string? Label, GoalTick Tick, bool Met);

/// <summary>
/// The judgement of a level's goals at the end of a race: a line and a tick per goal, the one failure message,
/// the medal (0 bronze, 1 silver, 2 gold, -1 lost) and the goals met as the backend wants them ({"1":1,"2":0}).
/// </summary>
public sealed class GoalJudgement
{
    public const string NotEnoughScore = "NOT ENOUGH SCORE";
    public const string RivalFinishedFirst = "RIVAL FINISHED FIRST";
    public const string FailedToFinish = "FAILED TO FINISH THE LAPS";
    public const string NotEnoughTime = "NOT ENOUGH TIME SURVIVED";

    public List<GoalVerdict> Goals { get; } = new();
    public string? Message { get; private set; }
    public int Medal { get; private set; } = -1;
    public JsonObject Missions { get; }

    GoalJudgement(int count) => Missions = StartingMissions(count);

    /// <summary>{"1":0} for one goal, {"1":0,"2":0} for two, all three keys otherwise.</summary>
    public static JsonObject StartingMissions(int count)
    {
        var o = new JsonObject();
        int keys = count == 1 ? 1 : count == 2 ? 2 : 3;
        for (int k = 1; k <= keys; k++) o[k.ToString(CultureInfo.InvariantCulture)] = 0;
        return o;
    }

    void Say(string message, bool unlessShown = false)
    {
        if (unlessShown && Message != null) return;
        Message = message;
    }

    /// <summary>Judges every goal, bronze first. A met goal also gets "status" 1 in its goal object.</summary>
    public static GoalJudgement Judge(JsonArray goals, RaceOutcome o)
    {
        int n = goals.Count;
        var j = new GoalJudgement(n);
        int step = n == 1 ? 3 : n == 2 ? 2 : 1;
        int medal = -1;
        for (int i = 0; i < n; i++)
        {
            var g = goals[i] as JsonObject;
            string mission = Read.Str(g?["mission"]);
            int target = Read.Int(g?["target"]);
            string targetText = target.ToString(CultureInfo.InvariantCulture);
            GoalVerdict v;
            switch (mission)
            {
                case "beat_rival_with_score":
                {
                    bool met = o.PlayerFinished && o.Score > target;
                    if (!o.PlayerFinished) j.Say(RivalFinishedFirst);
                    else if (!met) j.Say(NotEnoughScore, unlessShown: true);
                    v = new("FINISH FIRST & BEAT RIVAL SCORE " + targetText, met ? GoalTick.Green : GoalTick.Red, met);
                    break;
                }
                case "beat_rival":
                    if (!o.PlayerFinished) j.Say(RivalFinishedFirst);
                    v = new("FINISH FIRST", o.PlayerFinished ? GoalTick.Green : GoalTick.Red, o.PlayerFinished);
                    break;
                case "beat_score":
                    if (o.Score > target)
                    {
                        // Enough points show the green tick at once; the goal counts only with the laps finished.
                        if (!o.PlayerFinished) j.Say(FailedToFinish);
                        v = new("BEAT SCORE " + targetText, GoalTick.Green, o.PlayerFinished);
                    }
                    else
                    {
                        j.Say(NotEnoughScore, unlessShown: true);
                        v = new("BEAT SCORE " + targetText, GoalTick.Red, false);
                    }
                    break;
                case "beat_time":
                {
                    bool met = o.SurvivedSeconds > target;
                    if (!met) j.Say(NotEnoughTime);
                    v = new("BEAT TIME " + TwoDigits(target / 60) + " : " + TwoDigits(target % 60), met ? GoalTick.Green : GoalTick.Red, met);
                    break;
                }
                default:
                    v = new(null, GoalTick.None, false);
                    break;
            }
            if (v.Met)
            {
                j.Missions[(i + 1).ToString(CultureInfo.InvariantCulture)] = 1;
                if (g != null) g["status"] = 1;
                medal += step;
            }
            j.Goals.Add(v);
        }
        j.Medal = Math.Min(medal, 2);
        return j;
    }

    static string TwoDigits(int v) => v.ToString("00", CultureInfo.InvariantCulture);
}
