/*
 * Drives the interface with scripted mouse and touch input and checks which widget hears which
 * pointer event, and in what order. UIFixture gives each test a runtime with a scripted input
 * source, a canvas and a journal; Probe puts a widget on the canvas that writes its events into
 * that journal. Input set before a Frame call is handled in that frame, and Take returns the
 * events since the last Take as one line and empties the journal. The probes share the journal, so
 * it shows the order across widgets too.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;

namespace Sideslip.Engine.Tests.UI;

/// <summary>Writes every pointer event it gets into a shared journal.</summary>
public sealed class EventProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Journal = new();
    void Say(string what) => Journal.Add($"{name}.{what}");
    public void OnPointerEnter(PointerEventData e) => Say("enter");
    public void OnPointerExit(PointerEventData e) => Say("exit");
    public void OnPointerDown(PointerEventData e) => Say("down");
    public void OnPointerUp(PointerEventData e) => Say("up");
    public void OnPointerClick(PointerEventData e) => Say("click");
    public void OnBeginDrag(PointerEventData e) => Say("begindrag");
    public void OnDrag(PointerEventData e) => Say("drag");
    public void OnEndDrag(PointerEventData e) => Say("enddrag");
}

/// <summary>A headless runtime with a canvas at 1280×720 and scripted input.</summary>
public abstract class UIFixture : IDisposable
{
    protected readonly Runtime rt = new();
    protected readonly ScriptedInput input = new();
    protected readonly Canvas canvas;
    protected readonly List<string> journal = new();

    protected UIFixture()
    {
        // Errors thrown inside behaviours must reach the test, or a failing handler could pass
        // unnoticed; the flag is static, so Dispose clears it again.
        Runtime.RethrowBehaviourErrors = true;
        InputSystem.For(rt).Source = input;
        input.SetScreenSize(1280, 720);
        canvas = UIFactory.Canvas();
    }

    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    /// <summary>A 100×100 probe with its top-left corner at a canvas point.</summary>
    protected EventProbe Probe(string name, float x, float y, Transform? parent = null)
    {
        var img = UIFactory.Image(parent ?? canvas.transform, name, Color.white);
        img.rectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(100, 100));
        // The probe sits on the image's own object: the image is what a pointer can hit, and the
        // handlers beside it get the event.
        var p = img.gameObject.AddComponent<EventProbe>();
        p.Journal = journal;
        return p;
    }

    protected string Take() { var s = string.Join(" ", journal); journal.Clear(); return s; }
    protected void Frame() => rt.Tick(1 / 60f);
}

public class PointerRoutingTests : UIFixture
{
    [Fact]
    public void A_pointer_arriving_after_frames_without_one_hits_where_the_widget_stands_in_that_frame()
    {
        var p = Probe("button", 100, 100);
        for (int i = 0; i < 3; i++) Frame();            // no pointer at all: nothing to hit-test
        // The widget moves just before the frame in which the pointer turns up, so (650, 350) hits
        // only if the new place, 600 to 700 by 300 to 400, is used and not the old one.
        p.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(600, 300), new Vector2(100, 100));
        input.MoveMouse(650, 350).Press(KeyCode.Mouse0);
        Frame();
        input.Release(KeyCode.Mouse0);
        Frame();
        Assert.Equal("button.enter button.down button.up button.click", Take());
    }

    [Fact]
    public void A_held_finger_sliding_from_one_widget_onto_another_exits_the_first_and_enters_the_second()
    {
        Probe("gas", 100, 500);
        Probe("boost", 300, 500);

        input.TouchDown(3, new(150, 550)); Frame();
        Assert.Equal("gas.enter gas.down", Take());

        input.TouchMove(3, new(250, 550)); Frame();   // between the two: gas loses the finger
        Assert.Equal("gas.exit gas.begindrag gas.drag", Take());

        input.TouchMove(3, new(350, 550)); Frame();   // onto the target while still held
        // The drag belongs to the pressed widget, so gas keeps getting it while boost is entered.
        // No click follows, since the release is not over gas.
        Assert.Equal("boost.enter gas.drag", Take());

        input.TouchUp(3); Frame();                   // the press target and the widget under the finger both hear the release
        Assert.Equal("gas.up boost.up gas.enddrag boost.exit", Take());
    }

    [Fact]
    public void Two_fingers_are_routed_independently()
    {
        Probe("left", 0, 600);
        Probe("right", 1100, 600);
        input.TouchDown(0, new(50, 650)).TouchDown(1, new(1150, 650)); Frame();
        Assert.Equal("left.enter left.down right.enter right.down", Take());
        input.TouchUp(0); Frame();
        // A lifted finger is no longer anywhere, so a touch ends with an exit, whereas the mouse
        // goes on hovering after its release. Nothing from the finger still held on the right may
        // appear.
        Assert.Equal("left.up left.click left.exit", Take());
        input.TouchUp(1); Frame();
        Assert.Equal("right.up right.click right.exit", Take());
    }

    [Fact]
    public void The_mouse_hovers_clicks_and_keeps_hovering_after_release()
    {
        Probe("b", 500, 300);
        input.MoveMouse(550, 350); Frame();
        Assert.Equal("b.enter", Take());
        input.Press(KeyCode.Mouse0); Frame();
        input.Release(KeyCode.Mouse0); Frame();
        Assert.Equal("b.down b.up b.click", Take());
        input.MoveMouse(10, 10); Frame();
        Assert.Equal("b.exit", Take());
    }

    [Fact]
    public void The_topmost_element_blocks_what_lies_under_it_unless_it_passes_pointers_through()
    {
        var under = Probe("under", 100, 100);
        var over = Probe("over", 100, 100);            // drawn later, so on top
        input.TouchDown(0, new(150, 150)); Frame(); input.TouchUp(0); Frame();
        Assert.DoesNotContain("under.", Take());

        over.GetComponent<Image>()!.raycastTarget = false;
        input.TouchDown(0, new(150, 150)); Frame(); input.TouchUp(0); Frame();
        Assert.Contains("under.click", Take());

        // The image takes pointers again before the group is added, so only blocksRaycasts can let
        // this touch through.
        over.GetComponent<Image>()!.raycastTarget = true;
        over.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        input.TouchDown(0, new(150, 150)); Frame(); input.TouchUp(0); Frame();
        Assert.Contains("under.click", Take());
    }

    [Fact]
    public void Events_reach_the_nearest_parent_that_handles_them_and_hidden_widgets_get_nothing()
    {
        var parent = Probe("card", 100, 100);
        var label = UIFactory.Image(parent.transform, "icon", Color.white);   // child without handlers
        // Ten units in from each side, the icon covers 110 to 190, so the touch at 150 hits it
        // first and has to climb to the card.
        label.rectTransform.Stretch(10, 10, 10, 10);
        input.TouchDown(0, new(150, 150)); Frame(); input.TouchUp(0); Frame();
        Assert.Contains("card.click", Take());

        // Hiding the card hides its icon too, so the touch finds nothing and the journal stays
        // empty.
        parent.gameObject.SetActive(false);
        input.TouchDown(0, new(150, 150)); Frame(); input.TouchUp(0); Frame();
        Assert.Equal("", Take());
    }

    [Fact]
    public void Button_clicks_only_when_released_over_it_and_interactable()
    {
        var b = UIFactory.Button(canvas.transform, "Play", "Play");
        b.rectTransform.Place(Vector2.Zero, new(0, 0), new(200, 60));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);

        input.TouchDown(0, new(50, 30)); Frame(); input.TouchUp(0); Frame();
        Assert.Equal(1, clicks);

        // Pressed on the button but released at (600, 400), outside its 200 × 60 area: the count
        // stays at 1.
        input.TouchDown(0, new(50, 30)); Frame(); input.TouchMove(0, new(600, 400)); Frame(); input.TouchUp(0); Frame();
        Assert.Equal(1, clicks);

        b.interactable = false;
        input.TouchDown(0, new(50, 30)); Frame(); input.TouchUp(0); Frame();
        var group = b.gameObject.AddComponent<CanvasGroup>();
        // The button's own flag goes back on, so that the group alone blocks the next touch; a
        // click let through in either case would show in the count below.
        b.interactable = true; group.interactable = false;
        input.TouchDown(0, new(50, 30)); Frame(); input.TouchUp(0); Frame();
        Assert.Equal(1, clicks);
    }
}

public class NoMouseTests : UIFixture
{
    [Fact]
    public void Without_a_mouse_nothing_hovers_even_at_the_top_left_corner()
    {
        // This probe covers pixel (0, 0), so a missing mouse taken for one at the origin would
        // enter it.
        Probe("corner", 0, 0);
        Frame(); Frame();
        Assert.Equal("", Take());
        input.MoveMouse(10, 10); Frame();
        Assert.Equal("corner.enter", Take());
    }
}

public class PressedEnterTests : UIFixture
{
    [Fact]
    public void Enter_tells_whether_the_pointer_is_held()
    {
        var gas = Probe("gas", 0, 0);
        var seen = new List<bool>();
        gas.gameObject.AddComponent<EventTrigger>().onPointerEnter = e => seen.Add(e.pressed);
        input.MoveMouse(500, 500); Frame();
        input.MoveMouse(50, 50); Frame();                 // a hovering mouse
        // The button goes down outside the widget, so the next move enters it with the pointer
        // held although the press began elsewhere.
        input.MoveMouse(500, 500).Press(KeyCode.Mouse0); Frame();
        input.MoveMouse(50, 50); Frame();                 // slid on while held
        input.Release(KeyCode.Mouse0).MoveMouse(500, 500); Frame();
        input.TouchDown(1, new(50, 50)); Frame();         // a finger landing on it
        Assert.Equal(new[] { false, true, true }, seen);
    }
}

public class PointerChurnTests : UIFixture
{
    [Fact]
    public void Widgets_destroyed_or_hidden_under_held_pointers_get_no_more_events_and_nothing_throws()
    {
        // The fixed seed repeats the same random moves from run to run, so a failure can be
        // replayed.
        var rng = new Random(7);
        var hidden = new List<string>();
        var probes = new List<EventProbe>();
        // Left edges stay under 1180 and tops under 620, so each 100 × 100 probe fits into the
        // 1280 × 720 window.
        for (int i = 0; i < 12; i++) probes.Add(Probe("p" + i, rng.Next(0, 1180), rng.Next(0, 620)));
        var list = UIFactory.ScrollList(canvas.transform, "list");
        for (int i = 0; i < 8; i++) UIFactory.Button(list.content!.transform, "b" + i, "B").gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        var slider = UIFactory.Slider(canvas.transform, "s");
        for (int frame = 0; frame < 600; frame++)
        {
            for (int id = 0; id < 3; id++)
            {
                // A draw of 3 does nothing, so a finger can also rest for a frame; moves and
                // releases also come up for fingers that are not down.
                switch (rng.Next(4))
                {
                    case 0: input.TouchDown(id, new(rng.Next(1280), rng.Next(720))); break;
                    case 1: input.TouchMove(id, new(rng.Next(1280), rng.Next(720))); break;
                    case 2: input.TouchUp(id); break;
                }
            }
            if (frame % 37 == 0 && probes.Count > 0)
            {
                var victim = probes[rng.Next(probes.Count)];
                // A destroyed probe leaves the list at once, so later loops do not touch it again;
                // a hidden one stays and can be shown by a later pick.
                if (rng.Next(2) == 0) { GameObject.Destroy(victim.gameObject); probes.Remove(victim); }
                else victim.gameObject.SetActive(!victim.gameObject.activeSelf);
            }
            // hidden widgets write into their own journal, which must stay empty
            foreach (var p in probes) p.Journal = p.gameObject.activeInHierarchy ? journal : hidden;
            Frame();
        }
        Assert.Empty(hidden);
        Assert.NotEmpty(journal);
        // Random touches may drag the slider either way, but its value must stay within 0 to 1.
        Assert.InRange(slider.value, 0, 1);
    }
}
