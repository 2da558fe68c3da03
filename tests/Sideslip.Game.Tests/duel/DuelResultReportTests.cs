using System.Text.RegularExpressions;
using System.Net;
using Sideslip.Game.Backend;
using Sideslip.Game.Duel;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Duel;

/// <summary>The duel's result report: what it sends, and how it rides out lost replies.</summary>
public sealed class DuelResultReportTests : IDisposable
{
    const string Won = "{\"result\":\"success\",\"winOrLose\":1,\"repChange\":9,\"oppRep\":40,\"stakeChange\":1000,\"coin\":0,\"coupon\":0}";

    /// <summary>Answers each report from a script: null is a failed exchange (a server error), else the reply's body.</summary>
    sealed class Scripted(params string?[] replies) : HttpMessageHandler
    {
        public readonly List<string> Bodies = new();
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            string body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(token);
            string? reply;
            lock (Bodies) { reply = replies[Math.Min(Bodies.Count, replies.Length - 1)]; Bodies.Add(body); }
            return reply == null ? new HttpResponseMessage(HttpStatusCode.InternalServerError) : new(HttpStatusCode.OK) { Content = new StringContent(reply) };
        }
    }

    public DuelResultReportTests() => WebUrl.Configure("http://duel.test/", "K");
    public void Dispose() => BackendRequest.UseHandler(null);

    public static TheoryData<string?[], int, int, bool> Cases => new()
    {
        // replies in order, replies dropped on arrival, reports sent, verdict reached
        { [Won], 0, 1, true },
        { [null, null, null, Won], 0, 4, true },
        { [Won], 3, 4, true },
        { [null, Won], 2, 4, true },
        // Four lost in all: the report gives up (the game goes back to sign-in).
        { [null], 0, 4, false },
        { [Won], 4, 4, false },
    };

    /// <summary>A report's body without the fields that make each sending its own request.</summary>
    static string Result(string body) => string.Join("&", body.Split('&').Where(kv => !kv.StartsWith("nonce=") && !kv.StartsWith("sentAt=") && !kv.StartsWith("hashId=")));

    static string Nonce(string body) => body.Split('&').Single(kv => kv.StartsWith("nonce="));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_lost_reply_is_asked_for_again_up_to_four_reports_in_all(string?[] replies, int dropped, int sent, bool verdict)
    {
        var backend = new Scripted(replies);
        BackendRequest.UseHandler(backend);
        var report = new DuelResultReport { DropReplies = dropped };
        var v = report.RunBlocking(new DuelResult("room-1", 4200, LapFinished: true));
        Assert.Equal(sent, report.Attempts);
        Assert.Equal(sent, backend.Bodies.Count);
        Assert.Equal(!verdict, report.GaveUp);
        if (verdict)
        {
            Assert.True(v is { Settled: true, Won: true, StakeChange: 1000, RepChange: 9, OppRep: 40 });
            // Every report is the same result, so the backend can answer a repeat with the reply it stored; each try is
            // a request of its own (its own nonce and time, so its signature too).
            Assert.All(backend.Bodies, b => Assert.Equal(Result(backend.Bodies[0]), Result(b)));
            Assert.Equal(sent, backend.Bodies.Select(Nonce).Distinct().Count());
        }
        else Assert.Null(v);
    }

    [Theory]
    [InlineData(false, 0f, "botScore=0&botLapFinished=0")]
    [InlineData(true, 1234.5f, "botScore=1234.5&botLapFinished=1")]
    public void The_report_sends_the_fields_in_order_with_the_rivals_score_as_decimal_text_and_a_signature(bool vsBot, float botScore, string botPart)
    {
        var backend = new Scripted(Won);
        BackendRequest.UseHandler(backend);
        new DuelResultReport().RunBlocking(new DuelResult("room-1", 4200, LapFinished: true, VsBot: vsBot, BotScore: botScore, BotLapFinished: vsBot, GreenBoxes: 3, Ticket: "T-9"));
        var body = Assert.Single(backend.Bodies);
        Assert.Matches("^" + Regex.Escape("score=4200&roomId=room-1&lapFinished=1&isBot=" + (vsBot ? "1" : "0") + "&" + botPart + "&greenBoxCount=3&ticket=T-9&")
            + "nonce=[0-9a-f]{32}&sentAt=[0-9]{13}&hashId=[0-9a-f]{32}$", body);
    }
}
