/*
 * Checks tag parsing, line wrapping and best-fit sizing with a made-up text measure, so expected
 * positions can be worked out by hand. Parsed runs go into the layout, which splits them into
 * lines and then places those lines in a rectangle. The best-fit test goes through a component
 * instead, so it needs a live runtime.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Each character is half the font size wide: "in a pot" at size 10 measures 8 * 5 = 40.
    /// </summary>
    static Vector2 Measure(string s, float size, bool bold) => new(s.Length * size * 0.5f, size);

    [Fact]
    public void Colour_tags_split_text_into_coloured_runs_and_broken_tags_stay_as_typed()
    {
        var runs = RichText.Parse("BEST <color=cyan>x4</color> <color=#FF000080>hot</color> <colour=red>a<b>b</b>", Color.white);
        Assert.Equal(new[] { "BEST ", "x4", " ", "hot", " <colour=red>a", "b" }, runs.Select(r => r.Text));
        Assert.Equal(Color.cyan, runs[1].Color);
        // Hex 80 is 128 of 255, about 0.502, which equals 0.5 to two places.
        Assert.Equal(0.5f, runs[3].Color.a, 2);
        Assert.True(runs[5].Bold);
        Assert.Equal("5 < 6 > 4", RichText.Strip("5 < 6 > 4"));
        Assert.Equal("unclosed red", RichText.Strip("unclosed <color=red>red"));
    }

    [Fact]
    public void Long_text_wraps_at_spaces_and_alignment_places_each_line()
    {
        var runs = RichText.Parse("drift points collect\nin a pot", Color.white);
        var lay = TextLayout.Build(runs, Measure, 10, false, 60, 1);
        Assert.Equal(new[] { "drift", "points", "collect", "in a pot" }, lay.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        lay.Place(new Rect(0, 0, 100, 100), TextAnchor.LowerRight);
        Assert.Equal(100 - 40, lay.Lines[^1].X, 3);
        Assert.Equal(100 - 10, lay.Lines[^1].Y, 3);
    }

    [Fact]
    public void Best_fit_shrinks_text_until_it_fits()
    {
        using var rt = new Runtime();
        var t = new GameObject("t").AddComponent<Text>();
        t.text = "SPEED BONUS";
        t.fontSize = 40;
        t.resizeTextForBestFit = true;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // At size 40 the 11 characters are 220 wide, so 110 is only met at size 20 or below.
        var lay = t.Layout(Measure, new Rect(0, 0, 110, 40), 1, Color.white);
        Assert.True(lay.Width <= 110);
        Assert.True(lay.SizePx < 40 && lay.SizePx >= 10);
    }
}
