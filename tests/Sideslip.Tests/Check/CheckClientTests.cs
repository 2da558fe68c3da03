/*
 * Runs the client check for eight rounds with a fixed seed and reads its report, then tries
 * ReplyMutator alone on a small reply, one kind of damage at a time. The report must show that
 * damage was done as well as zero failures, because a run with untouched replies would also count
 * no crashes.
 */
using Sideslip.App.Check;
using Sideslip.Engine.Core;

namespace Sideslip.Tests.Check;

/// <summary>A few rounds of the game against the reply-damaging backend: sign-in, profile, a race and its result.</summary>
public sealed class CheckClientTests
{
    [Fact]
    public async Task Damaged_replies_never_crash_or_strand_the_game_or_show_a_balance_the_server_does_not_hold()
    {
        var report = await CheckClientCommand.CheckAsync(rounds: 8, seed: 29);
        Assert.Equal(8, report["rounds"]);
        Assert.Equal((0, 0, 0), ((int)report["crashes"], (int)report["stuck"], (int)report["wrongBalanceShown"]));
        Assert.True((int)report["failurePanelsShown"] > 0);                 // the damage did reach the game
        Assert.NotEmpty((Dictionary<string, object>)report["damagedReplies"]);
    }

    [Theory]
    [InlineData(Mutation.HugeNumbers, "{\"result\":\"success\",\"coin\":20}")]
    [InlineData(Mutation.NegativeNumbers, "{\"result\":\"success\",\"coin\":20}")]
    [InlineData(Mutation.WrongTypes, "{\"result\":\"success\",\"coin\":20}")]
    [InlineData(Mutation.MissingFields, "{\"result\":\"success\",\"coin\":20}")]
    public void The_stand_in_damages_what_it_is_told_to(Mutation kind, string reply)
    {
        // MutateJson is called directly, so the inner handler sends nothing.
        var m = new ReplyMutator(new HttpClientHandler(), seed: 1);
        var damaged = m.MutateJson(reply, kind);
        Assert.NotEqual(reply, damaged);
        var coin = System.Text.Json.Nodes.JsonNode.Parse(damaged)?["coin"];
        if (kind == Mutation.HugeNumbers) Assert.True(coin?.GetValue<long>() >= int.MaxValue || damaged.Contains("1000000000000000"));
        // A reply that lost its coin gives null, and the comparison is then false, so the field
        // must survive with a negative number.
        if (kind == Mutation.NegativeNumbers) Assert.True(coin?.GetValue<long>() < 0);
    }
}
