using System.Collections.Concurrent;
using System.Text.Json;
using Sideslip.Engine.Core;

namespace Sideslip.Platform.Analytics;

/// <summary>One parameter of an analytics event: text or a 64-bit integer.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, long? Number)
{
    public static AnalyticsParameter Of(string name, string text) => new(name, text ?? "", null);
    public static AnalyticsParameter Of(string name, long number) => new(name, null, number);
}

/// <summary>Where analytics events go. Sending never fails from the game's side: errors are swallowed.</summary>
public interface IAnalyticsSink
{
    void Send(string eventName, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>Appends each event as one JSON line to a file (the desktop stand-in for a hosted analytics
/// service); writing happens on a background thread so the game never waits on the disk.</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    readonly string path;
    readonly BlockingCollection<string> lines = new(4096);
    readonly Thread writer;

    public JsonLinesAnalyticsSink(string path)
    {
        this.path = path;
        writer = new Thread(Write) { IsBackground = true, Name = "analytics" };
        writer.Start();
    }

    public void Send(string eventName, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName);
            w.WriteString("at", DateTimeOffset.UtcNow.ToString("o"));
            w.WritePropertyName("params");
            AnalyticsJson.WriteParams(w, parameters);
            w.WriteEndObject();
        }
        lines.TryAdd(System.Text.Encoding.UTF8.GetString(ms.ToArray()));   // a full queue drops the event
    }

    void Write()
    {
        foreach (var line in lines.GetConsumingEnumerable())
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line + "\n");
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Writes what is queued and stops.</summary>
    public void Dispose()
    {
        lines.CompleteAdding();
        writer.Join(2000);
    }
}

/// <summary>An event's parameters as one JSON object: texts as strings, numbers as numbers.</summary>
public static class AnalyticsJson
{
    public static void WriteParams(Utf8JsonWriter w, IReadOnlyList<AnalyticsParameter> parameters)
    {
        w.WriteStartObject();
        foreach (var p in parameters)
            if (p.Number is long n) w.WriteNumber(p.Name, n); else w.WriteString(p.Name, p.Text);
        w.WriteEndObject();
    }

    public static string Params(IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) WriteParams(w, parameters);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>Reports each event to the game's backend (a form post of "event" and "params" to its address), with the
/// game's session cookie so the backend knows the player; posts go out on a background thread, one at a time, and a
/// failed post drops its event.</summary>
public sealed class BackendAnalyticsSink : IAnalyticsSink, IDisposable
{
    readonly HttpClient http;
    readonly Uri address;
    readonly BlockingCollection<(string Name, string Params)> events = new(1024);
    readonly Thread sender;

    public BackendAnalyticsSink(Uri address, System.Net.CookieContainer? cookies = null, HttpMessageHandler? handler = null)
    {
        this.address = address;
        http = new HttpClient(handler ?? new HttpClientHandler { CookieContainer = cookies ?? new(), UseCookies = true }, disposeHandler: true)
        {
            Timeout = TimeSpan.FromSeconds(5),
        };
        sender = new Thread(Post) { IsBackground = true, Name = "analytics-post" };
        sender.Start();
    }

    public void Send(string eventName, IReadOnlyList<AnalyticsParameter> parameters) =>
        events.TryAdd((eventName, AnalyticsJson.Params(parameters)));   // a full queue drops the event

    void Post()
    {
        foreach (var (name, json) in events.GetConsumingEnumerable())
        {
            try
            {
                using var body = new FormUrlEncodedContent([new("event", name), new("params", json)]);
                using var r = http.PostAsync(address, body).GetAwaiter().GetResult();
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
        }
    }

    /// <summary>Sends what is queued (for a moment at most) and stops.</summary>
    public void Dispose()
    {
        events.CompleteAdding();
        sender.Join(3000);
        http.Dispose();
    }
}

/// <summary>Hands every event to each of several sinks.</summary>
public sealed class AnalyticsFanOut(params IAnalyticsSink[] sinks) : IAnalyticsSink
{
    public void Send(string eventName, IReadOnlyList<AnalyticsParameter> parameters)
    {
        foreach (var s in sinks) s.Send(eventName, parameters);
    }
}

/// <summary>The run's analytics sink; events are dropped until one is set.</summary>
public static class Analytics
{
    public static IAnalyticsSink? Sink { get; set; }

    public static void Send(string eventName, params AnalyticsParameter[] parameters)
    {
        try { Sink?.Send(eventName, parameters); }
        catch (Exception e) { Log.Warn($"analytics event '{eventName}' was not sent ({e.GetType().Name})"); }
    }
}
