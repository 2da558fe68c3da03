/*
 * Checks what an operator can see of the backend: its request log lines, its meters, and the
 * writer that puts request lines out in batches. The first two tests run a backend, send it
 * requests and collect what it reports through CaptureLogs or a MeterListener, both attached
 * before the server starts. The last test drives RequestLines directly, with several writers at
 * once and a StringWriter as output. Reports can arrive after the reply they belong to, so the
 * tests poll, ask for a reading or dispose the writer before they compare.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Sideslip.Server.Hosting;

namespace Sideslip.Server.Tests;

/// <summary>Captures what the backend logs, for one test.</summary>
sealed class CaptureLogs : ILoggerProvider
{
    /// <summary>
    /// Server threads log at the same time, hence a concurrent queue. All categories share it, and
    /// a reader picks its lines by Category.
    /// </summary>
    public readonly ConcurrentQueue<(string Category, LogLevel Level, string Text, Exception? Error)> Lines = new();
    public ILogger CreateLogger(string categoryName) => new One(this, categoryName);
    public void Dispose() { }

    sealed class One(CaptureLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Formats the text at once and keeps the exception beside it, so a search for secrets can
        /// cover both.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue((category, logLevel, formatter(state, exception), exception));
    }
}

public class OperatorTests
{
    /// <summary>One line per request with its path, status, result and duration; the tokens and passwords it carried appear nowhere.</summary>
    [Fact]
    public async Task Each_request_is_one_log_line_without_its_secrets()
    {
        var logs = new CaptureLogs();
        await using var s = await TestServer.Start("sqlite", configure: o => { o.LogRequests = true; o.Logging = b => b.AddProvider(logs); });
        using var c = s.NewClient();
        await c.Auth("signup", new JsonObject { ["email"] = "log@b.org", ["password"] = "hunter22" });
        await c.Auth("anon", new JsonObject());
        Assert.Equal("success", J.R(await c.Login()));
        await c.Post("user/auth/get_data");
        // The token travels in the query string, so the logged path has to leave that part out.
        await c.Http.GetStringAsync("identity/reset?t=secret-reset-token");
        // An absurd count provokes a refusal. It still comes back as HTTP 200, with the reason in
        // the line's result field.
        await c.Post("purchase/paint", ("purchaseType", "coin"), ("paintId", "1"), ("count", "999999"));
        // A request's line is written once its reply has gone out, so the last one may still be on its way.
        List<string> Requests() => logs.Lines.Where(l => l.Category == "Sideslip.Server.Requests").Select(l => l.Text).ToList();
        // Waits in steps of 10 ms, about five seconds at the most, and goes on as soon as six
        // lines are there.
        for (int i = 0; i < 500 && Requests().Count < 6; i++) await Task.Delay(10);
        var requests = Requests();
        // Six requests were sent: signup, anon, login, get_data, reset and paint. An exact count
        // also catches a request logged twice.
        Assert.Equal(6, requests.Count);
        Assert.Contains(requests, l => l.Contains("POST /user/auth/login 200 success"));
        Assert.Contains(requests, l => l.Contains("GET /identity/reset 200"));
        Assert.Contains(requests, l => l.Contains("POST /purchase/paint 200 notenoughcash") || l.Contains("POST /purchase/paint 200 error"));
        Assert.All(requests, l => Assert.Matches(@"\d+\.\dms$", l));
        // Takes in all captured categories and the exceptions' text, not just the request lines.
        var everything = string.Join("\n", logs.Lines.Select(l => l.Text + l.Error));
        foreach (var secret in new[] { "hunter22", "secret-reset-token", c.IdToken, c.RefreshToken })
            Assert.DoesNotContain(secret, everything);
        var sid = c.Cookies.GetAllCookies().Single(k => k.Name == "sid").Value;
        Assert.DoesNotContain(sid, everything);
    }

    /// <summary>The meters the counters tools read: requests, refusals, durations and the writer's queue.</summary>
    [Fact]
    public async Task Requests_refusals_and_the_writer_queue_are_metered()
    {
        var seen = new ConcurrentDictionary<string, long>();
        using var listener = new MeterListener();
        // A listener hears the meters of the whole process, so instruments of other meters are
        // passed over.
        listener.InstrumentPublished = (i, l) => { if (i.Meter.Name == ServerMeters.MeterName) l.EnableMeasurementEvents(i); };
        // Each kind is gathered in its own way: long values are summed, double values only
        // counted, and int values replace the last one seen.
        listener.SetMeasurementEventCallback<long>((i, v, _, _) => seen.AddOrUpdate(i.Name, v, (_, o) => o + v));
        listener.SetMeasurementEventCallback<double>((i, _, _, _) => seen.AddOrUpdate(i.Name, 1, (_, o) => o + 1));
        listener.SetMeasurementEventCallback<int>((i, v, _, _) => seen[i.Name] = v);
        listener.Start();
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        await c.Post("purchase/paint", ("purchaseType", "coin"), ("paintId", "1"), ("count", "999999"));
        await c.Http.PostAsync("no/such/path", new StringContent(""));
        // Observable instruments report only when asked, so without this call their readings would
        // be missing from the checks below.
        listener.RecordObservableInstruments();
        // The guest's sign-in, the purchase and the unknown path make up the requests, and the
        // last two are the refusals. These are lower bounds because servers of tests running
        // alongside would add to the same meter.
        Assert.True(seen.GetValueOrDefault("sideslip.requests") >= 4);
        Assert.True(seen.GetValueOrDefault("sideslip.requests.refused") >= 2);
        Assert.True(seen.GetValueOrDefault("sideslip.request.duration") >= 4);
        Assert.True(seen.ContainsKey("sideslip.writer.queue"));
    }

    /// <summary>The request lines go out in batches, yet each stays one whole line, a thread's lines in the order it
    /// logged them, in the text and the JSON form; lines still buffered are written when the writer stops; other categories are
    /// left to the console logger.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Request_lines_are_written_whole_in_order_and_all_at_the_end(bool json)
    {
        var output = new StringWriter();
        var lines = new RequestLines(json, output);
        var log = lines.CreateLogger(RequestLines.Category);
        var other = lines.CreateLogger("Sideslip.Server.Other");
        const int Count = 3000;
        // Worker t logs t, t+4, t+8 and so on, so a line's number modulo 4 tells who wrote it: 7
        // is worker 3's and must come after its 3.
        Parallel.For(0, 4, t =>
        {
            for (int i = t; i < Count; i += 4) log.LogInformation("request {Method} {Path} {Status} {Result} {DurationMs:0.0}ms", "POST", "/n/" + i, 200, "success", 1.25);
        });
        other.LogWarning("not a request line");
        // Disposing writes out what is still buffered, so the output is read only after this.
        lines.Dispose();
        var written = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Count, written.Length);
        var seen = new HashSet<int>();
        // Starts below 0, so that worker 0's first number, 0, counts as a step forward.
        var lastOfThread = new[] { -1, -1, -1, -1 };
        foreach (var line in written)
        {
            string message;
            if (json)
            {
                var o = JsonNode.Parse(line)!.AsObject();
                Assert.Equal(RequestLines.Category, (string?)o["Category"]);
                Assert.Equal("Information", (string?)o["LogLevel"]);
                // The state keeps the status as a JSON number, not as text.
                Assert.Equal(200, (int)o["State"]!["Status"]!);
                message = (string)o["Message"]!;
            }
            else
            {
                Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info: Sideslip\.Server\.Requests\[0\] request ", line);
                // Cuts after the first "] ", which ends the category and event id: "Requests[0]
                // request POST /n/5" becomes "request POST /n/5".
                message = line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..];
            }
            // Anchored at both ends, so two lines run together or one cut short do not match. 1.25
            // with one decimal may round to 1.2 or 1.3, and either will do.
            var m = System.Text.RegularExpressions.Regex.Match(message, @"^request POST /n/(\d+) 200 success 1\.[23]ms$");
            Assert.True(m.Success, line);
            int n = int.Parse(m.Groups[1].Value);
            // Add is false for a repeated number. With 3000 lines and no repeats, none of the 3000
            // can be missing.
            Assert.True(seen.Add(n));
            Assert.True(n > lastOfThread[n % 4], "a thread's lines out of order");
            lastOfThread[n % 4] = n;
        }
        Assert.DoesNotContain("not a request line", output.ToString());
    }
}
