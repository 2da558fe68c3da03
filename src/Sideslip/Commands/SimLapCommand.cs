using Sideslip.Engine.Core;
using Sideslip.Game.Content;

namespace Sideslip.App.Commands;

/// <summary>Rides a bot once round a track's "AI_PATH" route through the real trigger volumes, headless, and reports
/// the checkpoints it crossed in order, its lap time and its time off the road.</summary>
[Command("sim", "lap", Seeded = true, Help = "--track N  ride a bot one lap along the track's route; prints checkpoints, checkpointsCrossed, lapTimeS, offTrack")]
public sealed class SimLapCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        int id = args.GetInt("track", 1);
        if (!TrackLibrary.All.ContainsKey(id)) throw new UsageException($"no track {id}; tracks: {string.Join(", ", TrackLibrary.Ids)}");
        if (TrackLibrary.Get(id).Kind == TrackKind.Arena) throw new UsageException($"track {id} is the arena: it has no route to lap");
        var result = LapBot.Ride(id);
        CommandRegistry.PrintJson(result);
        return 0;
    }
}
