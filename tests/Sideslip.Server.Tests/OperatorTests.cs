using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Sideslip.Server.Hosting;

namespace Sideslip.Server.Tests;

/// <summary>Captures what the backend logs, for one test.</summary>
sealed class CaptureLogs : ILoggerProvider
{
    public readonly ConcurrentQueue<(string Category, LogLevel Level, string Text, Exception? Error)> Lines = new();
    public ILogger CreateLogger(string categoryName) => new One(this, categoryName);
    public void Dispose() { }

    sealed class One(CaptureLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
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
        await c.Http.GetStringAsync("identity/reset?t=secret-reset-token");
        await c.Post("purchase/paint", ("purchaseType", "coin"), ("paintId", "1"), ("count", "999999"));
        // A request's line is written once its reply has gone out, so the last one may still be on its way.
        List<string> Requests() => logs.Lines.Where(l => l.Category == "Sideslip.Server.Requests").Select(l => l.Text).ToList();
        for (int i = 0; i < 500 && Requests().Count < 6; i++) await Task.Delay(10);
        var requests = Requests();
        Assert.Equal(6, requests.Count);
        Assert.Contains(requests, l => l.Contains("POST /user/auth/login 200 success"));
        Assert.Contains(requests, l => l.Contains("GET /identity/reset 200"));
        Assert.Contains(requests, l => l.Contains("POST /purchase/paint 200 notenoughcash") || l.Contains("POST /purchase/paint 200 error"));
        Assert.All(requests, l => Assert.Matches(@"\d+\.\dms$", l));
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
        listener.InstrumentPublished = (i, l) => { if (i.Meter.Name == ServerMeters.MeterName) l.EnableMeasurementEvents(i); };
        listener.SetMeasurementEventCallback<long>((i, v, _, _) => seen.AddOrUpdate(i.Name, v, (_, o) => o + v));
        listener.SetMeasurementEventCallback<double>((i, _, _, _) => seen.AddOrUpdate(i.Name, 1, (_, o) => o + 1));
        listener.SetMeasurementEventCallback<int>((i, v, _, _) => seen[i.Name] = v);
        listener.Start();
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        await c.Post("purchase/paint", ("purchaseType", "coin"), ("paintId", "1"), ("count", "999999"));
        await c.Http.PostAsync("no/such/path", new StringContent(""));
        listener.RecordObservableInstruments();
        Assert.True(seen.GetValueOrDefault("sideslip.requests") >= 4);
        Assert.True(seen.GetValueOrDefault("sideslip.requests.refused") >= 2);
        Assert.True(seen.GetValueOrDefault("sideslip.request.duration") >= 4);
        Assert.True(seen.ContainsKey("sideslip.writer.queue"));
    }
}
