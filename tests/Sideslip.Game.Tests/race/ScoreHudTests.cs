/*
 * Checks the scorer's HUD side on real UI elements: each test builds a canvas, hands its elements
 * to a scorer through adapters such as HudText and HudAnchor, steps the runtime and reads back
 * text, colour, animator state or position. ScoringFixture supplies the runtime and a bike moved
 * by hand, so a test sets the bike's state first and then steps. The first test runs a second
 * scorer on the fixture's bike, meter and flags; the others use the fixture's own scorer.
 */
using Sideslip.Engine.Animation;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Race;

namespace Sideslip.Game.Tests.Race;

public class ScoreHudTests
{
    [Fact]
    public void The_scorer_finds_its_animators_and_combo_box_from_the_HUD_read_outs_and_drives_them()
    {
        using var f = new ScoringFixture(warm: false);
        var canvas = UIFactory.Canvas("HUD");
        var box = UIFactory.Element(canvas.transform, "ComboBox");
        var boxAnim = box.gameObject.AddComponent<Animator>();
        var controller = new AnimatorController("combo box")
            .AddParameter("Visible", AnimatorControllerParameterType.Bool)
            .AddParameter("STBABounce", AnimatorControllerParameterType.Trigger)
            .AddParameter("STBALeft", AnimatorControllerParameterType.Trigger);
        controller.AddState("Idle");
        boxAnim.runtimeAnimatorController = controller;
        // The pot text sits two levels below the box that carries the Animator, so the scorer has
        // to climb from Pot past UpperBar to find it, while the score text has its Animator on its
        // own object.
        var bar = UIFactory.Element(box.transform, "UpperBar");
        var pot = UIFactory.Text(bar.transform, "Pot", "");
        var score = UIFactory.Text(canvas.transform, "Score", "");
        var scoreAnim = score.gameObject.AddComponent<Animator>();

        var go = new GameObject("ScoreManager2");
        // Inactive while it is wired, so that the scorer's start-up already finds the read-outs
        // and the bike in its fields.
        go.SetActive(false);
        var sm = go.AddComponent<ScoreManagerScript>();
        sm.CCScript = f.Cc;
        sm.bikeScript = f.Bike;
        sm.raceFlags = f.Flags;
        sm.speedBonusCurve = new KeyCurve((0f, 1f));
        sm.scoreToBeAddedText = new HudText(pot);
        sm.scoreText = new HudText(score);
        go.SetActive(true);
        f.Sm.enabled = false;                            // only the scorer under test runs

        // This fixture is not warmed up, so the meter is filled by hand: a fill of 0 would end the
        // drift and bank it.
        f.Cc.fillAmnt = 1f;
        f.Bike.Drift(30f);
        f.Steps(5);
        Assert.Equal("10", pot.text);
        Assert.True(boxAnim.GetBool("Visible"));          // a bool stays set; triggers are used up by the animator
        Assert.Same(boxAnim, Assert.IsType<AnimatorParams>(sm.upperBarController).Animator);
        Assert.Same(box, Assert.IsType<HudAnchor>(sm.comboBoxRect).Rect);
        Assert.Same(scoreAnim, Assert.IsType<AnimatorParams>(sm.pointsAnim).Animator);
        // Five steps made a pot of 10, two a step; the sixth makes 12, and a combo of 2 doubles it
        // to the 24 expected below.
        f.Cc.combo = 2;
        f.Steps();
        sm.MultiplyCombo();
        f.Bike.StopDrifting();
        // Longer than the quarter second between the end of a drift and its banking.
        f.Seconds(0.3f);
        Assert.Equal("24", score.text);
        Assert.False(boxAnim.GetBool("Visible"));         // the pot is empty: the combo box hides
    }
}

public class ComboBoxPlacementTests
{
    [Fact]
    public void The_combo_box_follows_the_bike_an_eighth_of_the_screen_right_and_a_tenth_up()
    {
        using var f = new ScoringFixture(warm: false);
        var camGo = new Sideslip.Engine.Core.GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Sideslip.Engine.Rendering.Camera>();
        var canvas = UIFactory.Canvas("HUD");
        var box = UIFactory.Element(canvas.transform, "ComboBox");
        box.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(150, 64));
        f.Sm.comboBoxRect = new HudAnchor(box);
        f.Sm.screen = new CameraScreenProjector(cam);
        // On a 1280 by 720 screen the offsets are 1280 / 8 = 160 and 720 / 10 = 72.
        f.Bike.Position = new System.Numerics.Vector3(0, 0, 10);   // straight ahead: the middle of the picture
        f.Steps(2);
        // (640, 360) from the bottom-left, plus (160, 72), is (800, 432): 288 down from the top.
        Assert.Equal(800f, box.anchoredPosition.X, 1);
        Assert.Equal(288f, box.anchoredPosition.Y, 1);
        f.Bike.Position = new System.Numerics.Vector3(0, 0, -10);  // behind the camera: the box stays put
        f.Steps(1);
        Assert.Equal(800f, box.anchoredPosition.X, 1);
    }
}

public class AirTimeLabelTests
{
    [Fact]
    public void The_flight_read_out_shows_during_a_flight_and_is_gone_once_the_panel_time_is_over()
    {
        using var f = new ScoringFixture();
        var canvas = UIFactory.Canvas("HUD");
        var label = UIFactory.Text(canvas.transform, "AirTimeValue", "");
        label.gameObject.AddComponent(new Sideslip.Game.Content.Race.AirTimeLabel { scorer = f.Sm });
        // Replaces the fixture's recorder, so the scorer writes its time into the same text whose
        // alpha is checked.
        f.Sm.airTimeVal = new HudText(label);
        f.Steps();
        f.Bike.Grounded = false;                         // a jump of one second
        f.Seconds(1f);
        Assert.True(label.color.a > 0.9f, $"alpha {label.color.a} in flight");
        Assert.Equal("1.00s", label.text);
        f.Bike.Grounded = true;
        f.Seconds(3f);                                   // landed; the panel's two seconds are over
        Assert.False(f.Sm.airTimeVisible);
        Assert.True(label.color.a < 0.01f, $"alpha {label.color.a} after landing");
    }
}
