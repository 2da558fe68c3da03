using Sideslip.App;
using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Platform.Config;

namespace Sideslip.Tests;

/// <summary>Starting the game's services with bad settings and awkward data folders: the run starts on defaults or in a
/// throw-away folder and says why, or stops with one line; never an unhandled exception.</summary>
public sealed class StartupFaultTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("startup-faults");

    public StartupFaultTests() { Notices.Clear(); Log.Quiet = true; }

    public void Dispose()
    {
        Log.Quiet = false;
        Notices.Clear();
        UserPaths.Override(null);
        dir.Delete(true);
    }

    [Theory]
    [InlineData("BackendUrl", "not a url")]
    [InlineData("BackendUrl", "ftp://10.0.0.5/")]
    [InlineData("AuthUrl", "localhost:8080")]
    [InlineData("RelayAddress", "relay.example")]
    [InlineData("RelayAddress", "127.0.0.1:99999")]
    public async Task A_settings_file_with_a_bad_address_starts_the_embedded_services_with_a_warning_naming_the_key(string key, string value)
    {
        var file = Path.Combine(dir.FullName, "settings.json");
        File.WriteAllText(file, $"{{ \"{key}\": \"{value}\", \"SupportAddress\": \"help@x.test\" }}");
        var settings = GameSettings.Load(file, new Dictionary<string, string?>());

        var warning = Assert.Single(settings.Warnings);
        Assert.Contains(key, warning);
        Assert.Contains(value, warning);
        Assert.Contains(warning, Notices.Pending);                 // the player is told, not only standard error
        Assert.Equal("help@x.test", settings.SupportAddress);      // the good keys of the file still count
        Assert.True(settings.UsesEmbeddedBackend);

        await using var services = await GameServices.StartAsync(settings, Path.Combine(dir.FullName, "data"));
        Assert.True(services.Embedded);
        Assert.StartsWith("http://127.0.0.1:", services.AuthUrl);
        Assert.True(services.RelayPort > 0);
    }

    [Fact]
    public async Task The_games_own_backend_holds_story_results_for_the_verifier_it_runs_beside_itself()
    {
        var data = Path.Combine(dir.FullName, "data");
        await using var services = await GameServices.StartAsync(new GameSettings(), data);
        Assert.True(services.Embedded);
        Assert.True(services.HoldsStoryResults);
    }

    [Fact]
    public async Task The_verifier_starts_a_moment_after_the_services_and_never_after_they_stopped()
    {
        var old = GameServices.VerifierDelay;
        GameServices.VerifierDelay = TimeSpan.FromMilliseconds(300);
        try
        {
            await using (var services = await GameServices.StartAsync(new GameSettings(), Path.Combine(dir.FullName, "data")))
            {
                Assert.False(services.VerifierRunning);                // not beside the game's own start
                Assert.True(services.HoldsStoryResults);               // results wait for it all the same
                for (int i = 0; i < 200 && !services.VerifierRunning; i++) await Task.Delay(50);
                Assert.True(services.VerifierRunning);
            }
            // Stopped before its moment: it never starts, so no verifier outlives the game.
            var early = await GameServices.StartAsync(new GameSettings(), Path.Combine(dir.FullName, "data2"));
            await early.DisposeAsync();
            await Task.Delay(600);
            Assert.False(early.VerifierRunning);
        }
        finally { GameServices.VerifierDelay = old; }
    }

    [Fact]
    public async Task A_data_folder_whose_path_holds_equals_signs_keeps_its_database_inside_that_folder()
    {
        var data = Path.Combine(dir.FullName, "a=b;Mode=ReadOnly;Data Source=elsewhere");
        await using (var services = await GameServices.StartAsync(new GameSettings(), data))
            Assert.True(services.Embedded);
        Assert.True(File.Exists(Path.Combine(data, "backend.db")));
        Assert.False(File.Exists("elsewhere"));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_written_moves_the_run_to_a_temporary_copy_and_says_so()
    {
        // A file where the folder should be: no user, root included, can write under it.
        var blocker = Path.Combine(dir.FullName, "blocked");
        File.WriteAllText(blocker, "");
        var data = Path.Combine(blocker, "sideslip");

        // Started as it is, the services stop with a reason instead of an exception.
        Assert.Null(PlayCommand.StartServices(out var why, data));
        Assert.Contains("could not start", why);

        using var unsaved = UnsavedRun.IfNeeded(data);
        Assert.NotNull(unsaved);
        Assert.Contains(data, unsaved!.Message);
        Assert.Contains("does not save", unsaved.Message);
        Assert.Contains(unsaved.Message, Notices.Pending);
        Assert.Equal(unsaved.Folder, UserPaths.DataDir);
        await using var services = await GameServices.StartAsync(new GameSettings(), UserPaths.DataDir);
        Assert.True(services.Embedded);

        // A writable folder needs no such move.
        Assert.Null(UnsavedRun.IfNeeded(dir.FullName));
    }

    [Fact]
    public void The_temporary_copy_holds_what_could_be_read_of_the_folder()
    {
        var data = dir.CreateSubdirectory("readable");
        File.WriteAllText(Path.Combine(data.FullName, "prefs.json"), "{}");
        Directory.CreateDirectory(Path.Combine(data.FullName, "keys"));
        File.WriteAllText(Path.Combine(data.FullName, "keys", "sign-in.session"), "token");
        var copy = dir.CreateSubdirectory("copy").FullName;
        UnsavedRun.CopyReadable(data.FullName, copy);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(copy, "prefs.json")));
        Assert.Equal("token", File.ReadAllText(Path.Combine(copy, "keys", "sign-in.session")));
    }
}
