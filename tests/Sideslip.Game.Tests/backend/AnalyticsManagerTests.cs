/*
 * Checks what AnalyticsManager hands to the analytics sink: event names, parameter positions and
 * whether a value travels as text or as a number. The constructor resets the session and puts a
 * recorder into the static Analytics.Sink; a test then reads the recorded events or swaps in a
 * sink that throws. Dispose clears the sink and the session again, because both are static and
 * would otherwise carry over into later tests.
 */
using Sideslip.Game.Backend;
using Sideslip.Game.Shell;
using Sideslip.Platform.Analytics;

namespace Sideslip.Game.Tests.Backend;

public class AnalyticsManagerTests : IDisposable
{
    sealed class Recorder : IAnalyticsSink
    {
        public readonly List<(string name, IReadOnlyList<AnalyticsParameter> ps)> Events = new();
        public void Send(string eventName, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add((eventName, parameters));
    }

    readonly Recorder rec = new();
    public AnalyticsManagerTests() { GameManager.ResetSession(); Analytics.Sink = rec; }
    public void Dispose() { Analytics.Sink = null; GameManager.ResetSession(); }

    [Fact]
    public void Events_carry_their_fixed_names_and_value_forms()
    {
        GameManager.driftCash = 1500; GameManager.driftCoupon = 7; GameManager.levelCompleted = 12;
        var a = new AnalyticsManager();
        a.GameMode("Series");
        a.BikeBuy("3");
        a.BikeDrops("drop", "5");
        a.ScreenVist("Authentication Page");

        Assert.Equal(new[] { "GameMode", "BikePurchased", "BikeDrops", "VisitPage" }, rec.Events.Select(e => e.name));
        var mode = rec.Events[0].ps;
        Assert.Equal(new AnalyticsParameter("Cash", "1500", null), mode[1]);          // decimal text here
        var buy = rec.Events[1].ps;
        Assert.Equal(new AnalyticsParameter("Cash", null, 1500), buy[1]);             // an integer there
        // Read by position: levelCompleted, set to 12 above, must stay the third parameter of
        // BikeDrops.
        Assert.Equal("12", rec.Events[2].ps[2].Text);
        Assert.Equal("PageName", rec.Events[3].ps[0].Name);
    }

    [Fact]
    public void A_failing_sink_never_reaches_the_game()
    {
        Analytics.Sink = new Throwing();
        // Log.Quiet is static too, so the finally block restores it even if the exception escapes
        // LoginWith. Such an escape is what fails this test, which has no assertion.
        Sideslip.Engine.Core.Log.Quiet = true;
        try { new AnalyticsManager().LoginWith("guest"); }
        finally { Sideslip.Engine.Core.Log.Quiet = false; }
    }

    sealed class Throwing : IAnalyticsSink
    {
        public void Send(string eventName, IReadOnlyList<AnalyticsParameter> parameters) => throw new IOException("disk full");
    }
}
