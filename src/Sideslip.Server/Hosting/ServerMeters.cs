using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sideslip.Server.Storage;

namespace Sideslip.Server.Hosting;

/// <summary>
/// What an operator watches: request, refusal and fault counts, request durations and the writer's queue,
/// under the meter "Sideslip.Server" (dotnet-counters monitor --counters Sideslip.Server), and one log line
/// per request with its path, status, game result and duration, never its form, cookies or query.
/// </summary>
public sealed class ServerMeters : IDisposable
{
    public const string MeterName = "Sideslip.Server";
    /// <summary>Where a game path leaves its reply's result for the request line.</summary>
    public const string ResultItem = "sideslip.result";

    readonly Meter _meter;
    readonly Counter<long> _requests, _refused, _faults;
    readonly Histogram<double> _duration;

    readonly RequestLines? _lines;

    /// <param name="lines">The request lines' writer, flushed and stopped with the meters.</param>
    public ServerMeters(IStore store, RequestLines? lines = null)
    {
        _lines = lines;
        _meter = new Meter(MeterName);
        _requests = _meter.CreateCounter<long>("sideslip.requests", "{request}", "Requests answered");
        _refused = _meter.CreateCounter<long>("sideslip.requests.refused", "{request}", "Requests answered with a refusal (\"error\", a 4xx)");
        _faults = _meter.CreateCounter<long>("sideslip.requests.faults", "{request}", "Requests that met a server fault (5xx)");
        _duration = _meter.CreateHistogram<double>("sideslip.request.duration", "ms", "Time from request to reply");
        _meter.CreateObservableGauge("sideslip.writer.queue", () => store.QueuedWrites, "{write}", "Writes waiting for the database or running");
    }

    public RequestDelegate Middleware(RequestDelegate next, ILogger log, bool logEach) => async ctx =>
    {
        long start = Stopwatch.GetTimestamp();
        try { await next(ctx); }
        finally
        {
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            int status = ctx.Response.StatusCode;
            var result = ctx.Items[ResultItem] as string ?? "";
            _requests.Add(1);
            _duration.Record(ms);
            if (status >= 500) _faults.Add(1);
            else if (status >= 400 || result == "error") _refused.Add(1);
            if (logEach)
                RequestLine(log, ctx.Request.Method, ctx.Request.Path.Value, status, result, ms, null);
        }
    };

    static readonly Action<ILogger, string, string?, int, string, double, Exception?> RequestLine =
        LoggerMessage.Define<string, string?, int, string, double>(LogLevel.Information, 0, "request {Method} {Path} {Status} {Result} {DurationMs:0.0}ms");

    public void Dispose()
    {
        _meter.Dispose();
        _lines?.Dispose();
    }
}
