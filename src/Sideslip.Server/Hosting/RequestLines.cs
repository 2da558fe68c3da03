using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Sideslip.Server.Hosting;

/// <summary>
/// Writes the request lines (one per request, category <see cref="Category"/>) to standard output in batches: a
/// line is formatted on the request's own thread and added to a buffer, which a writer thread empties every
/// <see cref="FlushEvery"/> in one write. The console logger would wake its thread and make a write of its own for
/// every line, which under load costs about as much as a cheap request itself. The lines read as the console
/// logger's (plain or JSON); the other categories stay with the console logger.
/// </summary>
public sealed class RequestLines : ILoggerProvider
{
    public const string Category = "Sideslip.Server.Requests";
    /// <summary>How long a request line may wait before it is written out.</summary>
    public static readonly TimeSpan FlushEvery = TimeSpan.FromMilliseconds(25);
    /// <summary>Buffered text past which the writer is woken at once.</summary>
    const int FlushAt = 64 * 1024;

    readonly bool _json;
    readonly TextWriter _out;
    readonly object _gate = new();
    StringBuilder _pending = new(), _spare = new();
    readonly AutoResetEvent _wake = new(false);
    readonly Thread _writer;
    volatile bool _stopping;

    public RequestLines(bool json, TextWriter? output = null)
    {
        _json = json;
        _out = output ?? Console.Out;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "request lines" };
        _writer.Start();
    }

    public ILogger CreateLogger(string categoryName) => categoryName == Category ? new Lines(this) : NoLines.Instance;

    void Add(LogLevel level, EventId id, string message, IReadOnlyList<KeyValuePair<string, object?>>? fields)
    {
        var now = DateTimeOffset.UtcNow;
        bool wake;
        lock (_gate)
        {
            if (_json) AppendJson(_pending, now, level, id, message, fields);
            else _pending.Append(now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", System.Globalization.CultureInfo.InvariantCulture))
                .Append(Short(level)).Append(": ").Append(Category).Append('[').Append(id.Id).Append("] ").Append(message).Append('\n');
            wake = _pending.Length >= FlushAt;
        }
        if (wake) _wake.Set();
    }

    /// <summary>The console logger's JSON line: time, event, level, category, message and the message's fields.</summary>
    static void AppendJson(StringBuilder sb, DateTimeOffset now, LogLevel level, EventId id, string message, IReadOnlyList<KeyValuePair<string, object?>>? fields)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("Timestamp", now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteNumber("EventId", id.Id);
            w.WriteString("LogLevel", level.ToString());
            w.WriteString("Category", Category);
            w.WriteString("Message", message);
            w.WriteStartObject("State");
            if (fields != null)
                foreach (var (k, v) in fields)
                {
                    if (v is int or long or double or float) w.WriteNumber(k, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture));
                    else w.WriteString(k, Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture));
                }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        sb.Append(Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length)).Append('\n');
    }

    static string Short(LogLevel l) => l switch
    {
        LogLevel.Trace => "trce", LogLevel.Debug => "dbug", LogLevel.Information => "info", LogLevel.Warning => "warn",
        LogLevel.Error => "fail", LogLevel.Critical => "crit", _ => "none",
    };

    void WriteLoop()
    {
        while (true)
        {
            _wake.WaitOne(FlushEvery);
            bool last = _stopping;
            Flush();
            if (last) return;
        }
    }

    /// <summary>Writes out what is buffered, in one write.</summary>
    void Flush()
    {
        StringBuilder batch;
        lock (_gate)
        {
            if (_pending.Length == 0) return;
            batch = _pending;
            _pending = _spare;
        }
        try
        {
            foreach (var chunk in batch.GetChunks()) _out.Write(chunk.Span);
            _out.Flush();
        }
        catch (IOException) { /* standard output gone (the reader stopped): the lines are dropped */ }
        catch (ObjectDisposedException) { }
        batch.Clear();
        lock (_gate) _spare = batch;
    }

    /// <summary>Writes out the lines still buffered and stops the writer.</summary>
    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _writer.Join();
        _wake.Dispose();
    }

    sealed class Lines(RequestLines owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var message = formatter(state, exception);
            if (exception != null) message += " " + exception;
            owner.Add(logLevel, eventId, message, state as IReadOnlyList<KeyValuePair<string, object?>>);
        }
    }

    sealed class NoLines : ILogger
    {
        public static readonly NoLines Instance = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => false;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) { }
    }
}
