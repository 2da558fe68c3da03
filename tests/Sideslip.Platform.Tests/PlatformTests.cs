/*
 * Tests the platform layer: loading settings, reading the device, opening links, checking the data
 * pack and handing work to the engine thread. File tests work in a temporary directory that they
 * delete in a finally block. Some tests swap process-wide switches, such as the log's quiet flag
 * and the link opener's override or program, and must put them back because later tests share
 * them.
 */
using Sideslip.Engine.Core;
using Sideslip.Platform.Config;
using Sideslip.Platform.Content;
using Sideslip.Platform.Device;
using Sideslip.Platform.Links;

namespace Sideslip.Platform.Tests;

/// <summary>
/// Keep tests that touch the link opener, the log switch or the notices in this class: xunit runs
/// the tests of one class one after another, so they cannot disturb each other's static state.
/// </summary>
public class PlatformTests
{
    [Fact]
    public void Settings_come_from_the_file_then_the_environment_and_the_key_stays_out_of_files_and_logs()
    {
        var dir = Directory.CreateTempSubdirectory("settings");
        try
        {
            var file = Path.Combine(dir.FullName, "settings.json");
            // The comment and the trailing comma are deliberate: strict JSON forbids both, and the
            // loader has to accept them in a hand-edited file.
            File.WriteAllText(file, "{ // operator file\n \"BackendUrl\": \"http://10.0.0.5:8080/\", \"SupportAddress\": \"help@x.test\", }");
            var env = new Dictionary<string, string?> { ["SIDESLIP_SUPPORT_ADDRESS"] = "ops@x.test" };
            // Both sources name a support address and the environment's wins, while the backend
            // address, given in the file alone, is kept.
            var s = GameSettings.Load(file, env);
            Assert.Equal("http://10.0.0.5:8080/", s.BackendUrl);
            Assert.Equal("ops@x.test", s.SupportAddress);
            Assert.False(s.UsesEmbeddedBackend);
            Assert.Equal("SIDESLIP_BACKEND_URL", GameSettings.EnvName("BackendUrl"));

            s.SigningKey = "k3y-that-must-not-leak";
            // The key has to be missing from the saved file and from ToString, which is what a log
            // line would print.
            s.SaveWithoutSecrets(file);
            Assert.DoesNotContain(s.SigningKey, File.ReadAllText(file));
            Assert.DoesNotContain(s.SigningKey, s.ToString());

            // Unparseable text must not throw out of Load; the settings still come back.
            File.WriteAllText(file, "{ broken");
            Log.Quiet = true;
            Assert.Equal("", GameSettings.Load(file, new Dictionary<string, string?>()).BackendUrl);
        }
        finally { Log.Quiet = false; dir.Delete(true); }
    }

    [Theory]
    [InlineData("[\"BackendUrl\", \"http://x/\"]", "not a JSON object")]
    [InlineData("{ \"BackendUrl\": 8080 }", "BackendUrl is not a text value")]
    [InlineData("{ \"StorePage\": \"javascript:alert(1)\" }", "StorePage")]
    [InlineData("{ \"SupportAddress\": \"nobody\" }", "SupportAddress")]
    [InlineData("", "could not be read")]
    public void A_settings_file_that_is_not_usable_gives_defaults_and_a_warning_that_says_why(string content, string said)
    {
        var dir = Directory.CreateTempSubdirectory("settings-bad");
        Log.Quiet = true;
        // Notices are shared, so they are emptied first; otherwise the comparison with this load's
        // warnings could pick up older ones.
        Notices.Clear();
        try
        {
            var file = Path.Combine(dir.FullName, "settings.json");
            File.WriteAllText(file, content);
            var s = GameSettings.Load(file, new Dictionary<string, string?>());
            var defaults = new GameSettings();
            // Comparing the printed forms covers the values ToString shows; one bad entry must
            // leave them at their defaults.
            Assert.Equal(defaults.ToString(), s.ToString());
            Assert.Contains(s.Warnings, w => w.Contains(said) && w.Contains(file));
            Assert.Equal(s.Warnings, Notices.Take());

            Directory.Delete(dir.FullName, true);
            Directory.CreateDirectory(file);                                // a folder where the file should be
            Assert.Contains("is a folder", Assert.Single(GameSettings.Load(file, new Dictionary<string, string?>()).Warnings));

            // The environment is checked the same way.
            var env = new Dictionary<string, string?> { ["SIDESLIP_AUTH_URL"] = "::nope::" };
            // The missing file adds no warning of its own: the single one expected is about the
            // environment variable.
            var fromEnv = GameSettings.Load(Path.Combine(dir.FullName, "missing.json"), env);
            Assert.Equal("", fromEnv.AuthUrl);
            Assert.Contains("SIDESLIP_AUTH_URL", Assert.Single(fromEnv.Warnings));
        }
        finally { Log.Quiet = false; Notices.Clear(); if (dir.Exists) dir.Delete(true); }
    }

    /// <summary>
    /// Either separator works, and an encoding after the dot or a modifier after the at sign is
    /// dropped. "C" names no language, so it gives English with no region.
    /// </summary>
    [Theory]
    [InlineData("de_AT.UTF-8", "de", "AT")]
    [InlineData("en_US", "en", "US")]
    [InlineData("C", "en", "")]
    [InlineData("pt-BR", "pt", "BR")]
    [InlineData("fr_FR@euro", "fr", "FR")]
    public void Locales_give_language_and_region(string locale, string lang, string region) =>
        Assert.Equal((lang, region), DeviceInfo.ParseLocale(locale));

    [Fact]
    public void Device_identifier_is_stable_across_runs()
    {
        var dir = Directory.CreateTempSubdirectory("device");
        try
        {
            // Both reads use the same directory, as two runs of the game would, and must yield the
            // same identifier.
            var a = DeviceInfo.Read(dir.FullName, "de_DE.UTF-8");
            var b = DeviceInfo.Read(dir.FullName, "de_DE.UTF-8");
            Assert.Equal(a.DeviceUniqueIdentifier, b.DeviceUniqueIdentifier);
            Assert.Equal("German", a.SystemLanguage);
            Assert.Equal("Germany", a.Country);
            Assert.Equal("Linux", a.Platform);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("https://www.instagram.com/x", true)]
    [InlineData("mailto:support@x.test?subject=Hi%20there", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool opened)
    {
        var seen = new List<string>();
        // The override receives the address in place of a real opener, so no browser starts. A
        // refused link must return false and also never reach it.
        LinkOpener.Override = seen.Add;
        Log.Quiet = true;
        try { Assert.Equal(opened, LinkOpener.Open(url)); Assert.Equal(opened ? 1 : 0, seen.Count); }
        finally { LinkOpener.Override = null; Log.Quiet = false; }
    }

    /// <summary>
    /// "false" and "true" are the standard Unix commands that exit with failure and success, so the
    /// answer has to follow the program's exit status and not just whether it started.
    /// </summary>
    [Theory]
    [InlineData("sideslip-no-such-opener", false)]   // no program to open links at all
    [InlineData("false", false)]                     // an opener that ran and failed (no browser set up)
    [InlineData("true", true)]
    public void The_caller_learns_whether_a_link_was_opened(string program, bool opened)
    {
        LinkOpener.Program = program;
        Log.Quiet = true;
        try
        {
            bool? answer = null;
            // The answer arrives through a callback, so the test waits for the event, up to 20
            // seconds. The answer is stored before the event is set, which makes it ready to read
            // once the wait returns.
            using var told = new ManualResetEventSlim();
            LinkOpener.Open("https://example.test/page", ok => { answer = ok; told.Set(); });
            Assert.True(told.Wait(TimeSpan.FromSeconds(20)));
            Assert.Equal(opened, answer);
        }
        finally { LinkOpener.Program = null; Log.Quiet = false; }
    }

    [Fact]
    public void Data_pack_check_names_what_is_missing()
    {
        var dir = Directory.CreateTempSubdirectory("pack");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "tracks"));
            var check = new DataPackCheck(dir.FullName, new[] { "tracks", "catalogue.json" });
            Assert.False(check.IsPresent);
            Assert.Equal(new[] { "catalogue.json" }, check.Missing());
            File.WriteAllText(Path.Combine(dir.FullName, "catalogue.json"), "{}");
            // The same check object now reports the pack as present, so it looks at the disk again
            // and does not keep its first result.
            Assert.True(check.IsPresent);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_engine_thread_in_order()
    {
        using var rt = new Runtime();
        var seen = new List<(int n, int thread)>();
        // The loop variable is copied into n because the closures run later; sharing i, they would
        // all record 3.
        await Task.Run(() => { for (int i = 0; i < 3; i++) { int n = i; rt.MainThread.Post(() => seen.Add((n, Environment.CurrentManagedThreadId))); } });
        Assert.Empty(seen);                                              // nothing runs until the next frame
        rt.Tick(0.016f);
        Assert.Equal(new[] { 0, 1, 2 }, seen.Select(s => s.n));
        // The engine thread here is whichever thread calls Tick, and the posted work must have run
        // on it, not on the pool thread that posted it.
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.thread));
    }
}
