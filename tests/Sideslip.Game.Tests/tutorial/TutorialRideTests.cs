/*
 * Runs the complete tutorial through TutorialRun, once with scripted input and once with none, and
 * judges it by the figures returned at the end. The scripted run also passes a callback that
 * watches the race and the tutorial as it goes. Both reset the static session in a finally block,
 * so a failed run leaves no game mode behind.
 */
using Sideslip.Game.Content.Race;
using Sideslip.Game.Shell;
using Sideslip.Game.Tutorial;

namespace Sideslip.Game.Tests.Tutorial;

/// <summary>The whole tutorial in the real race scene, headless, with the scripted pupil on the keys.</summary>
[Collection("session statics")]
public sealed class TutorialRideTests
{
    [Fact]
    public void The_scripted_pupil_goes_through_every_lesson_in_order_and_the_box_course_to_the_end_screen()
    {
        try
        {
            var seen = new List<int>();
            var figures = TutorialRun.Ride(scripted: true, maxSeconds: 300, (race, tut) =>
            {
                // Adds a state only when it changes. A lesson that was skipped or entered twice
                // would therefore make the list differ from the expected order.
                if (seen.Count == 0 || seen[^1] != tut.state) seen.Add(tut.state);
                // The bike the tutorial watches is the tutorial bike of the race, with the tutorial's boost.
                Assert.Same(race.Bike, tut.bScript);
            });
            Assert.Equal(true, figures["completed"]);
            Assert.Equal(0f, figures["timeScale"]);
            Assert.Equal(0, figures["boxesLeft"]);
            var order = new[] { TutorialScript.Controls, TutorialScript.CounterSteer, TutorialScript.PowerSlide, TutorialScript.DirectionSwitch, TutorialScript.Combo, TutorialScript.BoxCourse };
            Assert.Equal(order, seen);
            // The tutorial's own log is checked against the same order, by lesson name.
            var lessons = ((IEnumerable<Dictionary<string, object>>)figures["lessons"]).Select(l => (string)l["lesson"]).ToList();
            Assert.Equal(order.Select(TutorialScript.LessonName), lessons);
        }
        finally { GameManager.ResetSession(); }
    }

    [Fact]
    public void Without_a_rider_the_tutorial_waits_in_its_first_lesson_and_never_ends()
    {
        try
        {
            var figures = TutorialRun.Ride(scripted: false, maxSeconds: 30);
            Assert.Equal(false, figures["completed"]);
            Assert.Equal(false, figures["endScreen"]);
            var lessons = ((IEnumerable<Dictionary<string, object>>)figures["lessons"]).Select(l => (string)l["lesson"]);
            // After up to 30 seconds without input, the log still holds the controls lesson alone.
            Assert.Equal(new[] { TutorialScript.LessonName(TutorialScript.Controls) }, lessons);
        }
        finally { GameManager.ResetSession(); }
    }
}
