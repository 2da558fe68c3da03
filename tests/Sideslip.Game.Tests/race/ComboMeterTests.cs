/*
 * Tests the combo meter on its own by setting its public fields through a ScoringFixture and
 * running single steps. DegenerateFillAmnt drains the fill, AddNode raises the combo, and
 * FrameUpdate saves the combo, drops it when the bike is slow or the fill is empty, and moves the
 * gauge. The order inside FrameUpdate matters, because the saved combo must still hold the old
 * value when the live one falls back to 1.
 */
using Sideslip.Engine.Core;
using Sideslip.Game.Race;

namespace Sideslip.Game.Tests.Race;

public class ComboMeterTests
{
    /// <summary>
    /// The base loss is 0.5 × 2 × 0.02 = 0.02. It is doubled from 11, tripled from 20 and
    /// quadrupled at 30.
    /// </summary>
    [Theory]
    // combo, fill lost by one grounded non-drifting step at degenerationRate 0.5
    [InlineData(1, 0.02f)]
    [InlineData(10, 0.02f)]
    [InlineData(11, 0.04f)]
    [InlineData(12, 0.04f)]   // 0.5 × 2 × 2 × 0.02
    [InlineData(19, 0.04f)]
    [InlineData(20, 0.06f)]
    [InlineData(29, 0.06f)]
    [InlineData(30, 0.08f)]
    public void Draining_is_faster_for_combos_above_10(int combo, float loss)
    {
        using var f = new ScoringFixture();
        // Raised so that the highest case, 30, lies within the allowed combo.
        f.Cc.maxCombo = 40;
        f.Cc.combo = combo;
        f.Cc.fillAmnt = 1f;
        f.Cc.shouldReduce = true;
        f.Cc.DegenerateFillAmnt();
        Assert.Equal(1f - loss, f.Cc.fillAmnt, 5);
    }

    [Fact]
    public void Draining_needs_a_positive_fill_and_permission_and_may_overshoot_zero_until_the_frame_clamps_it()
    {
        using var f = new ScoringFixture();
        var cc = f.Cc;
        cc.fillAmnt = 1f;
        cc.shouldReduce = false;
        cc.DegenerateFillAmnt();
        Assert.Equal(1f, cc.fillAmnt);
        cc.shouldReduce = true;
        cc.fillAmnt = 0.01f;
        cc.DegenerateFillAmnt();
        Assert.True(cc.fillAmnt < 0f);
        cc.DegenerateFillAmnt();                         // not positive: left alone
        Assert.True(cc.fillAmnt < 0f);
        // Well above 5 km/h, so only the empty fill can drop the combo here.
        cc.bikeSpeed = 50f;
        cc.combo = 4;
        cc.FrameUpdate();
        Assert.Equal((0f, 4f, 4), (cc.fillAmnt, cc.comboSave, cc.combo)); // clamped to 0 only at the end of the update
        cc.FrameUpdate();
        Assert.Equal((4f, 1), (cc.comboSave, cc.combo)); // the next update saw 0: the saved combo still holds 4
    }

    [Fact]
    public void A_fresh_meter_multiplies_by_one_and_AddNode_stops_at_the_top()
    {
        using var f = new ScoringFixture();
        var cc = f.Cc;
        Assert.Equal((1, 1f), (cc.combo, cc.comboSave));
        cc.maxCombo = 3;
        cc.fillAmnt = 0.2f;
        // Five nodes from combo 1 would give 6, but the limit holds it at 3. The fill goes from
        // 0.2 to full.
        for (int i = 0; i < 5; i++) cc.AddNode();
        Assert.Equal((3, 1f), (cc.combo, cc.fillAmnt));
    }

    [Fact]
    public void Slowing_to_5_kmh_drops_the_combo_after_the_saved_value_recorded_it()
    {
        using var f = new ScoringFixture();
        var cc = f.Cc;
        cc.fillAmnt = 1f;
        cc.combo = 6;
        cc.bikeSpeed = 5f;
        cc.FrameUpdate();
        Assert.Equal((6f, 1), (cc.comboSave, cc.combo));
    }

    [Fact]
    public void The_gauge_fill_follows_the_meter_by_a_fifth_of_the_smoothing_per_frame()
    {
        using var f = new ScoringFixture(warm: false);
        var cc = f.Cc;
        // 2.5 / 5 = 0.5, so the gauge goes from 0 to 0.5 and then covers half the rest, to 0.75.
        cc.smoothRatio = 2.5f;                           // half the way each frame
        cc.bikeSpeed = 50f;
        cc.fillAmnt = 1f;
        cc.FrameUpdate();
        Assert.Equal(0.5f, cc.currentFill, 5);
        cc.FrameUpdate();
        Assert.Equal((0.75f, 0.75f), (cc.currentFill, cc.lerpedVal));
    }

    [Fact]
    public void The_authored_scoring_file_loads_with_a_speed_curve_that_rises()
    {
        var t = ScoringTuning.Load();
        // Only the rising shape is checked, so the authored values can be tuned freely.
        var curve = KeyCurve.FromPairs(t.playerScorer.speedBonusCurve);
        Assert.True(t.playerScorer.speedBonusCurve.Length >= 3);
        Assert.True(curve.Evaluate(0f) < curve.Evaluate(1f) && curve.Evaluate(1f) < curve.Evaluate(2f));
        Assert.True(t.playerCombo.maxCombo > 1 && t.playerCombo.degenerationRate > 0f);
    }
}
