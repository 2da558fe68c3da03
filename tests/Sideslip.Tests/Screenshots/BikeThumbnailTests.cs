using System.Numerics;

namespace Sideslip.Tests.Screenshots;

public class BikeThumbnailTests
{
    [DisplayFact]
    public void The_garage_thumbnails_picture_each_bike_in_its_own_paint_up_to_bike_eleven()
    {
        var file = Path.Combine(Path.GetTempPath(), $"sideslip-test-{Environment.ProcessId}-thumbs.png");
        var (code, _, stderr) = Game.Run(true, "screenshot", "--scene", "thumbnails", "--out", file, "--frames", "40");
        Assert.True(code == 0, stderr);
        var pic = new Picture(file);
        var background = new Vector3(0.11f, 0.13f, 0.17f);
        // Twelve buttons in two rows of six; the thumbnail of button i is 160 canvas units square.
        Vector3[] paints = { new(0.78f, 0, 0), new(0.12f, 0.31f, 0.78f), new(0.95f, 0.76f, 0), new(0.13f, 0.63f, 0.25f), new(0.94f, 0.94f, 0.94f), new(1f, 0.42f, 0), new(0.48f, 0.17f, 0.78f), new(0f, 0.66f, 0.72f) };
        for (int i = 0; i < 12; i++)
        {
            float cx = (640 - 525 + (i % 6) * 210) / 1280f, cy = (360 - 150 + (i / 6) * 250 - 18) / 720f;
            // The lower part of the picture: the price badge sits over its top corner.
            float hw = 70 / 1280f, hh = 70 / 720f, top = 40 / 720f;
            int drawn = pic.Count(cx - hw, cy - top, cx + hw, cy + hh, c => Vector3.Distance(c, background) > 0.12f);
            if (i == 11)
            {
                // The opening pass stops at the bike numbered 11: its button keeps the empty frame.
                Assert.True(drawn < 200, $"bike 11 was pictured ({drawn} pixels)");
                continue;
            }
            Assert.True(drawn > 1500, $"thumbnail {i} shows no bike ({drawn} pixels)");
            if (i >= 8) continue;   // the later bikes are wrapped
            var paint = paints[(i * 5) % paints.Length];
            int painted = pic.Count(cx - hw, cy - top, cx + hw, cy + hh, c => Vector3.Distance(c, paint) < 0.25f);
            Assert.True(painted > 60, $"thumbnail {i} does not show its paint {paint} ({painted} pixels)");
        }
        File.Delete(file);
    }
}
