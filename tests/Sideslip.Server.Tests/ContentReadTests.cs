using System.Text.Json;
using System.Text.Json.Nodes;
using Sideslip.Server.Content;

namespace Sideslip.Server.Tests;

/// <summary>The content files are read by readers made at build time; they must read exactly what the serializer's
/// own reflection reads from the same files, or a setting would silently fall back to its default.</summary>
public class ContentReadTests
{
    static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

    static string Seed(string name)
    {
        using var s = typeof(GameContent).Assembly.GetManifestResourceStream("serverdata/" + name)!;
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void Every_content_file_reads_the_same_as_by_reflection()
    {
        var c = GameContent.LoadEmbedded();
        void Same<T>(T read, string file, Func<string, T> byReflection) =>
            Assert.Equal(JsonSerializer.Serialize(byReflection(Seed(file)), Web), JsonSerializer.Serialize(read, Web));
        Same(c.Story, "story.json", t => JsonSerializer.Deserialize<StoryData>(t, Web)!);
        Same(c.Ranks, "ranks.json", t => JsonNode.Parse(t)!["ranks"].Deserialize<List<RankRow>>(Web)!);
        Same(c.Duels, "duels.json", t => JsonSerializer.Deserialize<DuelData>(t, Web)!);
        Same(c.Economy, "economy.json", t => JsonSerializer.Deserialize<EconomyData>(t, Web)!);
        Same(c.Races, "races.json", t => JsonSerializer.Deserialize<RaceData>(t, Web)!);
        Assert.NotEmpty(c.Story.Levels);
        Assert.NotEmpty(c.Ranks);
    }
}
