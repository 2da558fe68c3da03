/*
 * Checks that ProfileLoad.Ranks keeps only usable rows of the server's rank list, and that
 * GameManager.GetRankFromRep finds the band in that table.
 */
using System.Text.Json.Nodes;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Progression;

public class RankTableTests
{
    [Fact]
    public void The_server_s_rank_table_keeps_its_good_rows_in_order_and_names_a_reputation_s_band()
    {
        // Dropped are the empty name, the reversed range and the bare 7; "100" as a string is
        // accepted.
        var table = ProfileLoad.Ranks(JsonNode.Parse("""
            [ { "rank": "Unranked", "from": -1, "to": -1 },
              { "rank": "Bronze 1", "from": 0, "to": 99 },
              { "rank": "", "from": 100, "to": 120 },
              { "rank": "Upside down", "from": 300, "to": 200 },
              7,
              { "rank": "Bronze 2", "from": "100", "to": 249 } ]
            """));
        Assert.Equal(["Unranked", "Bronze 1", "Bronze 2"], table.Select(r => r.rank));
        var old = GameManager.staticRanks;
        try
        {
            GameManager.staticRanks = table;
            // Both ends of a band belong to it, and 250, past the last band, gives an empty name.
            foreach (var (rep, name) in new[] { (0, "Bronze 1"), (99, "Bronze 1"), (100, "Bronze 2"), (249, "Bronze 2"), (250, "") })
                Assert.Equal(name, GameManager.GetRankFromRep(rep).rank);
        }
        finally { GameManager.staticRanks = old; }
        Assert.Empty(ProfileLoad.Ranks(JsonNode.Parse("{}")));
        Assert.Empty(ProfileLoad.Ranks(null));
    }
}
