using Sideslip.Engine.UI;

namespace Sideslip.Engine.Tests.UI;

/// <summary>Which atlas a text is drawn from: big sizes use atlases of plain ASCII only, so a text with any other
/// character must come from a whole atlas, or it would show question marks.</summary>
public class FontAtlasTests
{
    [Theory]
    [InlineData(20f, "Lap 2", 20)]
    [InlineData(19.5f, "Lap 2", 20)]          // just above an atlas size: drawn from it, a hair smaller
    [InlineData(140f, "3", 128)]              // the countdown: past the largest size
    [InlineData(140f, "GO!", 128)]
    [InlineData(90f, "12,500", 96)]
    [InlineData(140f, "Ünal", 64)]            // an accent: the largest whole atlas, scaled
    [InlineData(90f, "1 · 2", 64)]
    [InlineData(140f, "tab\tin", 64)]         // control characters are not in the plain set either
    [InlineData(140f, null, 64)]              // text not known: whole
    [InlineData(60f, "Ünal", 64)]             // below the plain sizes nothing changes
    public void Big_plain_text_uses_the_plain_atlases_and_anything_else_a_whole_one(float size, string? text, int bucket)
    {
        Assert.Equal(bucket, UIFonts.BucketFor(size, text));
        if (bucket >= UIFonts.PlainFrom) Assert.All(text!, ch => Assert.InRange(ch, ' ', '~'));
    }
}
