/*
 * Checks that StringToColor reads hex colours with or without a hash or an alpha pair, and returns
 * the caller's fallback for text it cannot read.
 */
using Sideslip.Engine.Core;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Race;

public class BikeLoaderTests
{
    [Theory]
    [InlineData("C80000FF", 0.784f, 0f, 0f)]
    [InlineData("00FF00", 0f, 1f, 0f)]
    [InlineData("#0000FF80", 0f, 0f, 1f)]    // the alpha picks the finish, not the paint's own alpha
    [InlineData("", 0.5f, 0.5f, 0.5f)]
    [InlineData("ZZ00FF00", 0.5f, 0.5f, 0.5f)]
    [InlineData("12345", 0.5f, 0.5f, 0.5f)]
    public void Colour_strings_become_paints_and_bad_ones_the_fallback(string text, float r, float g, float b)
    {
        var c = BikeLoader.StringToColor(text, new Color(0.5f, 0.5f, 0.5f));
        // Compared to two decimals: C8 is 200, and 200 / 255 is about 0.784.
        Assert.Equal(r, c.r, 2);
        Assert.Equal(g, c.g, 2);
        Assert.Equal(b, c.b, 2);
        Assert.Equal(1f, c.a);
    }
}
