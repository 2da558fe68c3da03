using Sideslip.Game.Race;

namespace Sideslip.Game.Tests.Race;

public class DriftScoringTests
{
    [Theory]
    // slip°, km/h, speed bonus, curve at that speed, points for one step
    [InlineData(10f, 60f, 0, 1f, 0)]   // truncate(0.02 × 40) = 0: a step under one point earns nothing
    [InlineData(2f, 60f, 3, 1f, 1)]    // the 5° floor: 0.02 × 5 × 3 × 4 = 1.2 (at 2° it would be 0.48)
    [InlineData(0f, 60f, 3, 1f, 1)]    // no slip at all is still scored as 5°
    [InlineData(30f, 60f, 0, 1f, 2)]   // bonus 0 counts as 1: 2.4
    [InlineData(30f, 60f, 2, 1f, 4)]   // 4.8
    [InlineData(30f, 160f, 1, 2f, 4)]  // the speed curve: input 160 ÷ 80 = 2 gives factor 2
    public void Drift_points_of_one_step(float slip, float speed, int bonus, float curveAtSpeed, int expected)
    {
        using var f = new ScoringFixture();
        f.Sm.speedBonusCurve = new KeyCurve((0f, 1f), (1f, 1f), (2f, curveAtSpeed));
        f.Bike.Speed = speed;
        f.Bike.SpeedBonusVal = bonus;
        f.Bike.Drift(slip);
        f.Steps();
        Assert.Equal(expected, f.Sm.scoreToBeAdded);
        Assert.Equal(0, f.Sm.score);
    }

    [Fact]
    public void A_pot_of_150_at_combo_3_banks_450_a_quarter_second_later_and_records_150_as_best_drift()
    {
        using var f = new ScoringFixture();
        f.Sm.scoreToBeAdded = 150;
        f.Cc.combo = 3;
        f.Cc.fillAmnt = 0.5f;
        f.Steps();                                     // the meter's frame update saves combo 3
        Assert.Equal(3f, f.Cc.comboSave);
        f.Sm.scoreMultiplied = false;
        f.Sm.MultiplyCombo();
        Assert.Equal(450, f.Sm.scoreToBeAdded);
        Assert.Equal(150, f.Sm.bestDrift);
        Assert.Equal((1, 1f), (f.Cc.combo, f.Cc.comboSave));
        Assert.Equal(1, f.UpperBar.Count("STBALeft"));
        f.Sm.MultiplyCombo();                          // ignored: already multiplied and waiting
        Assert.Equal(450, f.Sm.scoreToBeAdded);
        f.Seconds(0.2f);
        Assert.Equal(0, f.Sm.score);
        f.Seconds(0.06f);
        Assert.Equal((450, 0, false), (f.Sm.score, f.Sm.scoreToBeAdded, f.Sm.alreadyAdding));
        f.Steps();
        Assert.Equal("450", f.ScoreText.text);
    }

    [Fact]
    public void A_ridden_drift_with_two_switches_ends_when_the_bike_slows_and_banks_the_pot_times_three()
    {
        using var f = new ScoringFixture();
        f.Bike.Drift(30f);
        f.Bike.CounterSteerHold = 0.5f;
        (float lean, int steps, int combo)[] legs =
        {
            (40f, 10, 2),    // first switch: the pot is above 0 after the first step, so lean right counts once
            (-40f, 10, 3),   // to the left: counted
            (-45f, 10, 3),   // same side again: not counted
            (25f, 10, 3),    // the other side but not leaning far enough: not counted
        };
        foreach (var (lean, steps, combo) in legs)
        {
            f.Bike.HorizontalLean = lean;
            f.Steps(steps);
            Assert.Equal(combo, f.Cc.combo);
        }
        Assert.Equal(2 * 40, f.Sm.scoreToBeAdded);     // 2 points a step at 30°
        Assert.Equal(3, f.Sm.maxCombo);
        f.Bike.Speed = 4f;                              // the bike almost stops: the drift ends
        f.Bike.StopDrifting();
        f.Bike.HorizontalLean = 0f;
        f.Steps();
        Assert.Equal(240, f.Sm.scoreToBeAdded);
        f.Seconds(0.3f);
        Assert.Equal((240, 80, 1), (f.Sm.score, f.Sm.bestDrift, f.Cc.combo));
    }

    [Fact]
    public void Air_points_only_after_the_first_touch_of_the_ground_and_they_replace_drift_points()
    {
        using var f = new ScoringFixture(warm: false);
        f.Bike.Grounded = false;
        f.Bike.Drift(30f);
        f.Cc.fillAmnt = 1f;
        f.Steps(5);
        Assert.Equal(5 * 2, f.Sm.scoreToBeAdded);       // dropped in from the start: drift points only, no air points
        f.Bike.Grounded = true;
        f.Steps();
        Assert.Equal(6 * 2, f.Sm.scoreToBeAdded);
        f.Bike.Grounded = false;
        f.Steps(3);
        Assert.Equal(12 + 3 * 10, f.Sm.scoreToBeAdded); // 10 a step in the air, in place of the 2 drift points
        f.Bike.StopDrifting();
        f.Steps(2);
        Assert.Equal(42 + 2 * 10, f.Sm.scoreToBeAdded); // flying without drifting earns too
    }

    [Theory]
    // no wheel down in each case: what else keeps it from being a flight
    [InlineData(true, 60f, true, false)]    // the body rests on or presses against something
    [InlineData(false, 1f, true, false)]    // creeping at 1 km/h: resting somewhere, not flying
    [InlineData(false, 9.9f, true, false)]
    [InlineData(false, 60f, false, false)]  // tumbling end over end after a bad landing
    [InlineData(false, 10f, true, true)]    // from 10 km/h, upright, with nothing touching it is a flight
    public void Air_points_need_a_flight_not_just_no_wheel_on_the_ground(bool touching, float kmh, bool upright, bool scores)
    {
        using var f = new ScoringFixture();
        f.Steps();                                       // touched the ground once
        f.Bike.Grounded = false;
        f.Bike.Touching = touching;
        f.Bike.Upright = upright;
        f.Bike.Speed = kmh;
        f.Bike.StopDrifting();
        f.Steps(50);
        Assert.Equal(scores ? 500 : 0, f.Sm.scoreToBeAdded + f.Sm.score);
        Assert.Equal(scores, f.Sm.airTimeVisible);
    }

    [Theory]
    // bike on screen (y up from the bottom) -> the box's corner on a 1280 x 720 screen
    [InlineData(400f, 400f, 560f, 472f)]     // mid-screen: right of and above the bike
    [InlineData(1250f, 400f, 1090f, 472f)]   // at the right edge: pulled in whole
    [InlineData(640f, 20f, 800f, 240f)]      // bike low on the screen: the box stays above the bottom strip
    [InlineData(640f, 700f, 800f, 610f)]     // bike high up: the box stays under the score
    public void The_combo_box_stays_whole_on_screen_and_clear_of_the_bottom_strip(float x, float y, float boxX, float boxY)
    {
        var p = ScoreManagerScript.ComboBoxPlace(new System.Numerics.Vector2(x, y), 1280, 720);
        Assert.Equal((boxX, boxY), (p.X, p.Y));
    }

    [Fact]
    public void A_bike_held_at_the_start_line_scores_nothing_until_it_is_released()
    {
        using var f = new ScoringFixture(warm: false);
        f.Bike.Held = true;
        f.Bike.Grounded = false;                         // dropped onto its spawn, sliding sideways as it lands
        f.Bike.Drift(90f);
        f.Steps(10);
        f.Bike.Grounded = true;
        f.Steps(10);
        Assert.Equal((0, 0), (f.Sm.score, f.Sm.scoreToBeAdded));
        f.Bike.Held = false;
        f.Steps(10);
        Assert.True(f.Sm.scoreToBeAdded > 0);
    }
    [Fact]
    public void A_released_bike_standing_still_scores_nothing_while_its_creep_points_every_way()
    {
        using var f = new ScoringFixture(warm: false);
        f.Bike.Speed = 0.3f;                             // settling on its suspension after the release
        for (int i = 0; i < 50; i++)
        {
            f.Bike.Velocity = new System.Numerics.Vector3(MathF.Sin(i), 0.01f, MathF.Cos(i * 1.7f)) * 0.08f;
            f.Steps();
        }
        Assert.Equal((0, 0), (f.Sm.score, f.Sm.scoreToBeAdded));
    }


    [Fact]
    public void A_crashed_bike_earns_nothing_but_its_earlier_pot_is_still_banked()
    {
        using var f = new ScoringFixture();
        f.Bike.Drift(30f);
        f.Steps(10);
        Assert.Equal(20, f.Sm.scoreToBeAdded);
        f.Bike.Crashed = true;
        f.Steps(5);                                      // still sliding: no drift points
        f.Bike.Grounded = false;
        f.Steps(5);                                      // thrown into the air: no air points either
        Assert.Equal(20, f.Sm.scoreToBeAdded);
        f.Bike.Speed = 0f;
        f.Steps();
        f.Seconds(0.3f);
        Assert.Equal((20, 0), (f.Sm.score, f.Sm.scoreToBeAdded));
    }

    [Fact]
    public void Points_that_arrive_while_a_bank_is_waiting_are_banked_with_it_unmultiplied()
    {
        using var f = new ScoringFixture();
        f.Bike.Drift(30f);
        f.Steps(10);                                     // pot 20
        f.Cc.combo = 2;
        f.Steps();                                       // comboSave 2; pot 22
        f.Sm.MultiplyCombo();                            // an impact ends the drift: 44 waits for its bank
        Assert.Equal(44, f.Sm.scoreToBeAdded);
        f.Steps(5);                                      // still drifting: 10 more points join the waiting pot
        f.Bike.Slip(0f);                                 // straightening up: under a point a step from here on
        Assert.Equal(54, f.Sm.scoreToBeAdded);
        f.Seconds(0.2f);
        Assert.Equal(54, f.Sm.score);
        Assert.False(f.Sm.alreadyAdding);
    }

    [Fact]
    public void The_finish_banks_a_pot_that_is_still_waiting_for_its_delayed_bank()
    {
        using var f = new ScoringFixture();
        f.Bike.Drift(30f);
        f.Steps(10);                                     // pot 20
        f.Cc.combo = 3;
        f.Steps();                                       // comboSave 3; pot 22
        f.Bike.Speed = 3f;                               // the drift ends as the bike rolls over the line
        f.Bike.StopDrifting();
        f.Steps();
        Assert.True(f.Sm.alreadyAdding);
        Assert.Equal(66, f.Sm.scoreToBeAdded);
        f.Flags.GameOver = true;
        f.Sm.MultiplyComboForEndScreen();                // the end sequence judges and uploads right after this
        Assert.Equal((66, 0, false), (f.Sm.score, f.Sm.scoreToBeAdded, f.Sm.alreadyAdding));
        Assert.Equal("66", f.ScoreText.text);
        f.Seconds(0.5f);                                 // the cancelled delayed bank adds nothing twice
        Assert.Equal(66, f.Sm.score);
    }

    [Fact]
    public void The_finish_multiplies_and_banks_a_running_drift_at_once()
    {
        using var f = new ScoringFixture();
        f.Bike.Drift(30f);
        f.Steps(10);
        f.Cc.combo = 2;
        f.Steps();                                       // pot 22, comboSave 2
        f.Sm.MultiplyComboForEndScreen();
        Assert.Equal((44, 0, 22), (f.Sm.score, f.Sm.scoreToBeAdded, f.Sm.bestDrift));
        Assert.Equal((1, 1f, true), (f.Cc.combo, f.Cc.comboSave, f.Sm.scoreMultiplied));
    }

    [Fact]
    public void Duel_deduction_after_the_rival_finished_takes_100_to_minus_200_and_then_to_0()
    {
        using var f = new ScoringFixture();
        f.Flags.GameMode = ScoreManagerScript.DuelMode;
        f.Sm.score = 100;
        f.Sm.rivalFinished = true;
        f.Seconds(3.0f);
        Assert.Equal(100, f.Sm.score);                   // the first deduction comes once the timer passes 3 s
        f.Steps(2);
        Assert.Equal(-200, f.Sm.score);
        f.Seconds(3.0f);
        Assert.Equal(0, f.Sm.score);
        f.Seconds(3.0f);
        Assert.Equal(0, f.Sm.score);
        Assert.Equal(3, f.Points.Count("Reduce"));
    }

    [Fact]
    public void No_deduction_outside_a_duel_or_once_the_race_is_over()
    {
        using var f = new ScoringFixture();
        f.Sm.score = 100;
        f.Sm.rivalFinished = true;
        f.Seconds(7f);
        Assert.Equal(100, f.Sm.score);
        f.Flags.GameMode = ScoreManagerScript.DuelMode;
        f.Flags.GameOver = true;
        f.Seconds(7f);
        Assert.Equal(100, f.Sm.score);
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(0, 0)]   // "Audio_ScorePref" off: the score flows silently
    public void Clicks_follow_the_points_unless_score_sounds_are_off(int pref, int expectedClicks)
    {
        using var f = new ScoringFixture(scorePref: pref);
        f.Sm.scoreClipInterval = 20;
        f.Bike.Drift(30f);
        f.Steps(200);                                    // 400 points
        Assert.Equal(400, f.Sm.scoreToBeAdded);
        Assert.Equal(expectedClicks, f.Audio.Clicks);
        Assert.Equal(0, f.Sm.compensator);
        Assert.Equal(0.7f, f.Audio.volume);
    }

    [Fact]
    public void A_computer_bike_banks_every_step_so_its_combo_never_applies()
    {
        using var f = new ScoringFixture();
        f.Bike.AIControl = true;
        f.Bike.RearSidewaysStiffness = 1.5f;            // below 2: drifting, for a computer rider
        f.Bike.Slip(30f);
        f.Steps(10);
        Assert.Equal((20, 0), (f.Sm.score, f.Sm.scoreToBeAdded));
    }

    [Fact]
    public void Nothing_is_scored_before_the_race_starts_or_while_the_bike_controller_is_off()
    {
        using var f = new ScoringFixture();
        f.Flags.RaceStarted = false;
        f.Bike.Drift(30f);
        f.Steps(10);
        Assert.Equal(0, f.Sm.scoreToBeAdded);
        f.Flags.RaceStarted = true;
        f.Bike.ControllerEnabled = false;
        f.Steps(10);
        Assert.Equal(0, f.Sm.scoreToBeAdded);
    }

    [Fact]
    public void The_drift_lasts_through_a_short_loss_of_smoke_and_ends_after_the_cool_off()
    {
        using var f = new ScoringFixture();
        f.Bike.Drift(30f);
        f.Steps(5);
        f.Bike.Smoking = false;
        f.Steps(15);                                     // 0.30 s without the condition: still drifting
        Assert.True(f.Sm.isDrifting);
        Assert.Equal(40, f.Sm.scoreToBeAdded);
        f.Steps();
        Assert.False(f.Sm.isDrifting);
        Assert.Equal(40, f.Sm.scoreToBeAdded);
    }

    [Fact]
    public void The_air_time_panel_shows_after_half_a_second_for_two_seconds()
    {
        using var f = new ScoringFixture();
        f.Bike.Grounded = false;
        f.Steps(24);
        Assert.False(f.Sm.airTimeVisible);
        f.Steps(3);
        Assert.True(f.Sm.airTimeVisible);
        Assert.Equal("0.54s", f.AirText.text);
        f.Steps(95);
        Assert.True(f.Sm.airTimeVisible);
        Assert.DoesNotContain("Exit", f.AirAnim.Calls);
        int n = 0;
        while (f.Sm.airTimeVisible && n++ < 10) f.Steps(); // two seconds up: the panel leaves...
        Assert.InRange(n, 1, 6);
        Assert.Contains("Exit", f.AirAnim.Calls);
        Assert.Contains("reset Enter", f.AirAnim.Calls);
        f.Steps();                                       // ...and comes back while the flight goes on
        Assert.True(f.Sm.airTimeVisible);
    }
}
