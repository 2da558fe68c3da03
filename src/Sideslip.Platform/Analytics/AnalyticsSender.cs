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
            w.WriteStartObject("params");
            foreach (var p in parameters)
                if (p.Number is long n) w.WriteNumber(p.Name, n); else w.WriteString(p.Name, p.Text);
            w.WriteEndObject();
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
