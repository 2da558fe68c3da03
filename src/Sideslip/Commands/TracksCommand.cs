/*
 * Looks up each track id in TrackLibrary, shapes the answers into one record per track, in the
 * order of Ids, and prints them together as JSON.
 */
using Sideslip.Engine.Core;

namespace Sideslip.Game.Content;

/// <summary>Lists the authored tracks as one JSON array.</summary>
[Command("tracks", Help = "print the tracks as JSON: id, name, kind, lengthM, checkpoints")]
public sealed class TracksCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var list = TrackLibrary.Ids.Select(id =>
        {
            var def = TrackLibrary.Get(id);
            // A track can have no layout; it is then listed with 0 checkpoints.
            var layout = TrackLibrary.Layout(id);
            return new
            {
                id,
                name = def.Name,
                kind = TrackLibrary.KindName(def.Kind),
                lengthM = Math.Round(TrackLibrary.LengthM(id), 1),
                checkpoints = layout?.Checkpoints.Count ?? 0,
            };
        }).ToArray();
        CommandRegistry.PrintJson(list);
        return 0;
    }
}
