/*
 * Runs lobby filter texts through LobbyFilter.TryParse and, where they parse, through Matches
 * against one fixed room. One theory pairs valid filters with the verdict they must give, another
 * lists malformed text that must be refused with a non-empty reason, and a final test covers
 * filters refused for their depth or length. A case for new syntax belongs in the first or second
 * list, depending on whether it should parse.
 */
namespace Sideslip.Relay.Tests;

public class LobbyFilterTests
{
    /// <summary>
    /// The verdicts below are worked out from these values: with C1 at 3, BETWEEN 3 AND 3 matches
    /// because both ends are included, and C1 &gt; 3 does not.
    /// </summary>
    static readonly Dictionary<string, object> Room = new() { ["C0"] = 1, ["C1"] = 3, ["mode"] = "duel", ["ranked"] = true, ["ratio"] = 0.5f };

    [Theory]
    [InlineData("", true)]
    [InlineData("C1 BETWEEN 1 AND 5", true)]
    [InlineData("C1 BETWEEN 3 AND 3", true)]
    [InlineData("C1 BETWEEN 4 AND 8", false)]
    [InlineData("C1 between -2 and 2", false)]
    [InlineData("C0 = 1 AND C1 BETWEEN 1 AND 5", true)]
    [InlineData("C0 = 2 OR C1 >= 3", true)]
    [InlineData("C0 = 2 OR C1 > 3", false)]
    [InlineData("NOT (C0 = 2) AND C1 <> 4", true)]
    [InlineData("C1 != 3", false)]
    [InlineData("mode = 'duel'", true)]
    [InlineData("mode = 'race'", false)]
    [InlineData("ranked = true", true)]
    [InlineData("ratio < 1", true)]
    // A name the room does not show never matches, whatever the comparison.
    [InlineData("C9 = 0", false)]
    [InlineData("C9 <> 0", false)]
    [InlineData("NOT C9 = 0", false)]
    // Comparing a number with a string is not a match either way.
    [InlineData("mode > 0", false)]
    [InlineData("(C0 = 1 OR C0 = 2) AND (C1 < 2 OR C1 > 2)", true)]
    public void Filters_match_the_rooms_they_describe(string filter, bool matches)
    {
        // The parser's error doubles as the assertion message, so a filter that unexpectedly fails
        // to parse shows why.
        Assert.True(LobbyFilter.TryParse(filter, out var f, out var error), error);
        Assert.Equal(matches, f.Matches(Room));
    }

    [Theory]
    [InlineData("C1 BETWEEN 1 5")]
    [InlineData("C1 = ")]
    [InlineData("C1 = 1 AND")]
    [InlineData("(C1 = 1")]
    [InlineData("C1 = 1)")]
    [InlineData("C1 = 'open")]
    [InlineData("C1 = 1; DROP TABLE rooms")]
    [InlineData("C1 = 1 -- comment")]
    [InlineData("C1 LIKE '%'")]
    [InlineData("C1 = 99999999999999999999")]
    [InlineData("AND = 1")]
    public void Text_that_is_not_a_filter_is_refused_with_a_reason(string filter)
    {
        Assert.False(LobbyFilter.TryParse(filter, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Deep_nesting_and_overlong_filters_are_refused_instead_of_exhausting_the_relay()
    {
        // The parentheses balance around a valid comparison, so depth is what sets this text apart
        // from an accepted one.
        var deep = new string('(', 200) + "C0 = 1" + new string(')', 200);
        Assert.False(LobbyFilter.TryParse(deep, out _, out _));
        var nots = string.Concat(Enumerable.Repeat("NOT ", 100)) + "C0 = 1";
        Assert.False(LobbyFilter.TryParse(nots, out _, out _));
        // 200 terms of 6 characters and 199 joins of 4 make 1,996 characters, with no nesting at
        // all.
        var longText = string.Join(" OR ", Enumerable.Repeat("C0 = 1", 200));
        Assert.False(LobbyFilter.TryParse(longText, out _, out _));
    }
}
