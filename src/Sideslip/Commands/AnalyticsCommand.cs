/*
 * Prints how often each analytics event was stored, plus the sum over the events, as JSON. The
 * backend options choose between a database connection and a file in the data folder; the store
 * opened from that choice is handed to the server's own counting code, and Run blocks on each
 * asynchronous call because commands return synchronously.
 */
using Sideslip.Engine.Core;
using Sideslip.Server.Api;
using Sideslip.Server.Hosting;
using Sideslip.Server.Storage;

namespace Sideslip.App.Commands;

/// <summary>The operator's view of the analytics events the backend has taken in: the count of each.</summary>
[Command("analytics", Help = "--summary [--db CONNECTION] [--data FOLDER]  count of each analytics event the backend stored, JSON (default: the backend of the data folder)")]
public sealed class AnalyticsCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        if (!args.Has("summary")) throw new UsageException("analytics wants --summary");
        var options = new BackendOptions { Database = args.Get("db"), DataFolder = args.Get("data") }.WithSettings();
        var data = options.DataFolder ?? UserPaths.DataDir;
        var file = Path.Combine(data, "backend.db");
        // The file matters only when no connection is set; with one, the folder is never checked.
        if (options.Database == null && !File.Exists(file)) throw new UsageException("no backend database in " + data + " (--data FOLDER or --db CONNECTION)");
        var store = options.Database is { } db ? StoreFactory.Open(db) : StoreFactory.OpenFile(file);
        // The store is disposed even if counting or printing throws.
        try
        {
            var counts = GameApi.AnalyticsCounts(store).GetAwaiter().GetResult();
            CommandRegistry.PrintJson(new
            {
                events = counts.ToDictionary(c => c.Event, c => c.Count),
                total = counts.Sum(c => c.Count),
            });
        }
        finally { store.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        return 0;
    }
}
