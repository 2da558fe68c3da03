/*
 * Plays one story level with the sim command into a temporary data folder, then runs the analytics
 * command on that folder and checks the event counts it prints. Both run in the test's own process
 * through CommandRun, and the database the first leaves behind is the second's input, so their
 * order matters. The other test names a folder that does not exist and expects a UsageException.
 */
using System.Text.Json;
using Sideslip.App.Commands;
using Sideslip.Engine.Core;

namespace Sideslip.Tests;

/// <summary>Analytics from a played level reach the backend, and the operator's summary counts them.</summary>
public sealed class AnalyticsCommandTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("analytics-run");

    public void Dispose() { try { dir.Delete(true); } catch (IOException) { } }

    [Fact]
    public void A_story_level_played_headless_shows_its_start_end_and_mode_in_the_summary()
    {
        var race = CommandRun.Json(new SimStoryCommand(), "--levels", "1-1", "--data", dir.FullName);
        Assert.Equal(1, race.GetProperty("levels")[0].GetProperty("level").GetInt32());
        var summary = CommandRun.Json(new AnalyticsCommand(), "--summary", "--data", dir.FullName);
        var events = summary.GetProperty("events");
        foreach (var name in new[] { "LevelStart", "LevelEnd", "GameMode", "LoginWith" })
            Assert.True(events.TryGetProperty(name, out var n) && n.GetInt64() >= 1, name + " missing from " + events);
        Assert.Contains("Mainmenu Page", Pages());
        // The total has to match the sum over every event name printed, not just the four looked
        // up above.
        Assert.Equal(events.EnumerateObject().Sum(p => p.Value.GetInt64()), summary.GetProperty("total").GetInt64());

        string Pages()
        {
            // Without pooling the file is closed along with the connection, so Dispose can delete
            // the folder afterwards. With no matching rows group_concat gives NULL, which the cast
            // below turns into an empty string.
            using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir.FullName, "backend.db") + ";Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT group_concat(params) FROM analytics_events WHERE event='VisitPage'";
            return cmd.ExecuteScalar() as string ?? "";
        }
    }

    [Fact]
    public void A_folder_without_a_backend_is_a_usage_error() =>
        Assert.Throws<UsageException>(() => new AnalyticsCommand().Run(CommandArgs.Parse(["--summary", "--data", Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"))])));
}
