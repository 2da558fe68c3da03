/*
 * Measures how far two equally sized pictures differ and prints the figures as JSON. Load turns
 * each path into a Raylib image or a usage error, and Run then compares the pixels in one pass,
 * leaving alpha out. Images and colour arrays are native memory, so Run unloads them itself.
 */
using Raylib_cs;
using Sideslip.Engine.Core;

namespace Sideslip.App.Commands;

/// <summary>Compares two pictures of the same size and prints how far apart they are: the root mean square of the colour
/// differences (0 to 255) and the share of pixels that differ by more than a step, as JSON. No window needed.</summary>
[Command("image", "diff", Help = "A.png B.png [--step N]  how far two pictures differ (RMSE of the colour channels, 0-255)")]
public sealed class ImageDiffCommand : ICommand
{
    public unsafe int Run(CommandArgs args)
    {
        if (args.Positional.Count != 2) throw new UsageException("give two pictures: image diff A.png B.png");
        // The comparison below is strict, so a pixel counts as changed only when a channel differs
        // by at least step + 1.
        int step = Math.Clamp(args.GetInt("step", 24), 1, 255);
        var a = Load(args.Positional[0]);
        var b = Load(args.Positional[1]);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height)
                throw new UsageException($"the pictures differ in size: {a.Width}x{a.Height} and {b.Width}x{b.Height}");
            var ca = Raylib.LoadImageColors(a);
            var cb = Raylib.LoadImageColors(b);
            double sum = 0;
            // The cast widens the product before it can overflow an int.
            long changed = 0, n = (long)a.Width * a.Height;
            for (long i = 0; i < n; i++)
            {
                // Differences of 10, 30 and 5 add 1025 to the sum, and the largest, 30, exceeds
                // the default step of 24, so the pixel counts as changed.
                int dr = ca[i].R - cb[i].R, dg = ca[i].G - cb[i].G, db = ca[i].B - cb[i].B;
                sum += dr * dr + dg * dg + db * db;
                if (Math.Max(Math.Abs(dr), Math.Max(Math.Abs(dg), Math.Abs(db))) > step) changed++;
            }
            Raylib.UnloadImageColors(ca);
            Raylib.UnloadImageColors(cb);
            CommandRegistry.PrintJson(new
            {
                width = a.Width,
                height = a.Height,
                rmse = Math.Round(Math.Sqrt(sum / (3.0 * n)), 2),
                changedShare = Math.Round((double)changed / n, 4),
                step,
            });
            return 0;
        }
        finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
    }

    static Image Load(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"no picture at {path}");
        // Raylib logs its info lines to standard output, where they would mix with the JSON.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(path);
        // Raylib reports a failed load as an empty image, not an exception.
        if (img.Width == 0) throw new UsageException($"{path} is not a picture");
        return img;
    }
}
