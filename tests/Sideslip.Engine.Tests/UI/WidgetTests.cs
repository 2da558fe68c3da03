/*
 * Drives the UI widgets through simulated touches, mouse, keys and gamepad sticks, and checks
 * values, focus, looks and what gets painted. Each test builds widgets on the inherited canvas,
 * places them at known coordinates with y growing downwards, queues input and runs frames; input
 * has no effect on a widget until a frame has run. A recording painter stands in for the screen
 * where drawn colours matter. Separate classes cover the fading of panels and moving the selection
 * by keys or stick, on the same fixture.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;

namespace Sideslip.Engine.Tests.UI;

public class WidgetTests : UIFixture
{
    /// <summary>
    /// Press and release get a frame each, so the widgets see the pointer down before it goes up.
    /// </summary>
    void Tap(Vector2 p) { input.TouchDown(0, p); Frame(); input.TouchUp(0); Frame(); }

    /// <summary>
    /// The track covers x 100 to 300 for values 0 to 10, so x maps to (x - 100) / 20 before
    /// rounding.
    /// </summary>
    [Fact]
    public void A_slider_follows_presses_and_drags_along_its_track_and_stays_in_range()
    {
        var s = UIFactory.Slider(canvas.transform, "volume", 0, 10, 0);
        s.wholeNumbers = true;
        s.rectTransform.Place(Vector2.Zero, new(100, 100), new(200, 40));
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        Frame();

        // x = 150 gives 2.5, which must become 3; rounding halves to even would give 2 here. The
        // next move, to 250, gives 7.5 and so 8.
        input.TouchDown(0, new(150, 120)); Frame();
        Assert.Equal(3, s.value);                       // a quarter along, rounded
        input.TouchMove(0, new(250, 120)); Frame();
        Assert.Equal(8, s.value);
        input.TouchMove(0, new(900, 120)); Frame();     // dragged far past the end
        Assert.Equal(10, s.value);
        input.TouchUp(0); Frame();
        // One call for each change of value; the release adds none, since the value stays at 10.
        Assert.Equal(new float[] { 3, 8, 10 }, seen);

        // the fill and handle follow the value
        s.SetValueWithoutNotify(5); Frame();
        // The fill ends at the value's share of the range, 5 / 10, even though listeners were not
        // told of the change.
        Assert.Equal(0.5f, s.fillRect!.anchorMax.X, 3);
        Assert.Equal(new float[] { 3, 8, 10 }, seen);
        // NaN slips through ordinary range comparisons, so the setter has to turn it away and keep
        // the old value.
        s.value = float.NaN;
        Assert.Equal(5, s.value);
    }

    [Fact]
    public void Toggles_switch_on_tap_and_a_group_keeps_one_on()
    {
        var a = UIFactory.Toggle(canvas.transform, "buttons", "Buttons", true);
        var b = UIFactory.Toggle(canvas.transform, "tilt", "Tilt");
        a.rectTransform.Place(Vector2.Zero, new(0, 0), new(200, 40));
        b.rectTransform.Place(Vector2.Zero, new(0, 50), new(200, 40));
        var g = canvas.gameObject.AddComponent<ToggleGroup>();
        // Both toggles must name the same group, since that is how switching one on finds the
        // other to switch off.
        a.group = g; b.group = g;
        Frame();
        Assert.True(a.graphic!.gameObject.activeSelf);

        // y = 70 falls inside the second toggle, which covers 50 to 90.
        Tap(new(20, 70));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.False(a.graphic.gameObject.activeSelf);
        Tap(new(20, 70));                               // the only one on cannot switch off
        Assert.True(b.isOn);
    }

    /// <summary>
    /// Follows one field through its life: characters typed before focus are dropped, a tap gives
    /// focus, the limit cuts the excess, and Return both ends editing and hands the text to the
    /// listener.
    /// </summary>
    [Fact]
    public void An_input_field_takes_typing_after_a_tap_masks_passwords_and_ends_on_return()
    {
        var f = UIFactory.InputField(canvas.transform, "pass", "Password", password: true);
        f.rectTransform.Place(Vector2.Zero, new(0, 0), new(300, 48));
        f.characterLimit = 6;
        string? ended = null;
        f.onEndEdit.AddListener(s => ended = s);
        Frame();

        input.Type("abc"); Frame();
        Assert.Equal("", f.text);                       // not focused yet

        Tap(new(20, 20));
        Assert.True(f.isFocused);
        input.Type("secret99"); Frame();
        Assert.Equal("secret", f.text);                 // stops at the limit
        input.Press(KeyCode.Backspace); Frame(); input.Release(KeyCode.Backspace); Frame();
        // The stored text keeps the real characters; the two checks below show that only the
        // displayed text is masked.
        Assert.Equal("secre", f.text);
        Assert.DoesNotContain("secre", f.textComponent!.text);
        // Five bullets for five characters. Only the start is compared, so the display may hold
        // something after them.
        Assert.StartsWith("\u2022\u2022\u2022\u2022\u2022", f.textComponent.text);

        input.Press(KeyCode.Return); Frame(); input.Release(KeyCode.Return); Frame();
        Assert.False(f.isFocused);
        Assert.Equal("secre", ended);
    }

    /// <summary>
    /// The fields and the button are stacked at y 0, 60 and 120, and the walk follows that order.
    /// The route taken is e-mail, password, back to e-mail, password, then the login button.
    /// </summary>
    [Fact]
    public void Tab_walks_a_form_top_to_bottom_shift_tab_walks_back_and_enter_presses_the_forms_button()
    {
        var email = UIFactory.InputField(canvas.transform, "email", "E-mail");
        var pass = UIFactory.InputField(canvas.transform, "pass", "Password", password: true);
        var login = UIFactory.Button(canvas.transform, "login", "LOGIN");
        email.rectTransform.Place(Vector2.Zero, new(0, 0), new(300, 48));
        pass.rectTransform.Place(Vector2.Zero, new(0, 60), new(300, 48));
        login.GetComponent<RectTransform>()!.Place(Vector2.Zero, new(0, 120), new(300, 48));
        int logins = 0;
        login.onClick.AddListener(() => logins++);
        // Naming the button on a field is what lets Enter in that field press it.
        email.submitButton = pass.submitButton = login;
        Frame();
        void Key(KeyCode k, bool shift = false)
        {
            if (shift) input.Press(KeyCode.LeftShift);
            // Both keys are released together, whether or not Shift was held, so no modifier leaks
            // into the next key.
            input.Press(k); Frame(); input.Release(k, KeyCode.LeftShift); Frame();
        }
        GameObject? Selected() => EventSystem.current.currentSelectedGameObject;

        Tap(new(20, 20));
        input.Type("a@b.c"); Frame();
        Key(KeyCode.Tab);
        Assert.Equal((false, true), (email.isFocused, pass.isFocused));   // one step, not two, for one Tab
        input.Type("pw"); Frame();
        Key(KeyCode.Tab, shift: true);
        Assert.True(email.isFocused);
        Key(KeyCode.Tab); Key(KeyCode.Tab);
        Assert.Equal(login.gameObject, Selected());                    // past the last field to the button
        Assert.Equal(0, logins);
        Key(KeyCode.Return);                                            // Enter on the selected button presses it
        Assert.Equal(1, logins);
        // y = 80 lies in the password field (60 to 108), so focus leaves the button and the next
        // Return comes from a field.
        Tap(new(20, 80));
        Key(KeyCode.Return);                                            // Enter in a field presses the form's button
        Assert.Equal(2, logins);
        Assert.Equal(("a@b.c", "pw"), (email.text, pass.text));
    }

    /// <summary>
    /// The filter works character by character and looks at what was kept before: a minus counts
    /// only at the front, and a second decimal point is dropped while the digits after it stay, so
    /// "1.5.2x" becomes "1.52".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(InputContentType.DecimalNumber, "1.5.2x", "1.52")]
    [InlineData(InputContentType.Alphanumeric, "ab c!9", "abc9")]
    [InlineData(InputContentType.Standard, "line\nbreak", "linebreak")]
    public void Input_fields_keep_only_what_their_content_type_allows(InputContentType type, string typed, string kept)
    {
        var f = UIFactory.InputField(canvas.transform, "f", "");
        f.contentType = type;
        // Set from code, not typed, to show that the filter also guards direct assignment.
        f.text = typed;
        Assert.Equal(kept, f.text);
    }

    [Fact]
    public void Tapping_elsewhere_takes_focus_away_from_a_field()
    {
        var f = UIFactory.InputField(canvas.transform, "name", "Name");
        f.rectTransform.Place(Vector2.Zero, new(0, 0), new(300, 48));
        Frame();
        Tap(new(20, 20));
        Assert.True(f.isFocused);
        // Nothing lies at this point, so a tap on empty canvas is enough to drop the focus.
        Tap(new(900, 600));
        Assert.False(f.isFocused);
    }

    /// <summary>
    /// Opens the list three times: to choose a row, to dismiss it with a tap outside, and to
    /// dismiss it with Escape. Only the first may change the value.
    /// </summary>
    [Fact]
    public void A_dropdown_opens_over_everything_chooses_on_tap_and_closes_on_a_tap_outside()
    {
        var d = UIFactory.Dropdown(canvas.transform, "quality", "Low", "Medium", "High");
        d.rectTransform.Place(Vector2.Zero, new(100, 100), new(300, 48));
        var under = Probe("under", 100, 150);          // lies where the list opens
        int chosen = -1;
        d.onValueChanged.AddListener(v => chosen = v);
        Frame();

        Tap(new(150, 120));
        Assert.True(d.IsExpanded);
        Frame();
        // The field ends at y 148 and the rows begin at 156, 44 high each, so y = 254 is ten units
        // into the third row, index 2.
        Tap(new(150, 156 + 44 * 2 + 10));               // the third row
        Assert.Equal(2, chosen);
        Assert.Equal("High", d.captionText!.text);
        Assert.False(d.IsExpanded);
        Frame();
        // The row tapped covers the probe. A tap that chose a row must not also reach what lies
        // beneath, even a frame after the list has closed.
        Assert.DoesNotContain("under.click", Take());

        Tap(new(150, 120));
        Frame();
        Tap(new(1000, 600));
        Assert.False(d.IsExpanded);
        // Closing without a choice keeps the earlier value.
        Assert.Equal(2, d.value);

        Tap(new(150, 120));
        input.Press(KeyCode.Escape); Frame(); input.Release(KeyCode.Escape);
        Assert.False(d.IsExpanded);
    }

    /// <summary>
    /// A press that starts on a button becomes a drag once it has moved far enough; the list then
    /// takes the pointer over, and the release must not count as a click.
    /// </summary>
    [Fact]
    public void Dragging_a_list_scrolls_it_and_the_button_pressed_first_does_not_click()
    {
        var list = UIFactory.ScrollList(canvas.transform, "list");
        list.gameObject.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new(300, 200));
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var b = UIFactory.Button(list.content!.transform, "b" + i, "Bike " + i, () => clicks++);
            // Ten rows of 50 make at least 500 of content in a view of 200, so there is something
            // to scroll.
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
        }
        Frame(); Frame();
        input.TouchDown(0, new(100, 100)); Frame();
        input.TouchMove(0, new(100, 80)); Frame();
        input.TouchMove(0, new(100, 40)); Frame();
        input.TouchUp(0); Frame();
        Assert.Equal(0, clicks);
        // The finger moved up by 60. The check asks for only 30, which leaves room for movement
        // used up before the drag begins.
        Assert.True(list.content!.anchoredPosition.Y < -30);

        // The mouse has to be over the list for the wheel to reach it. A normalized position of 1
        // is the bottom end.
        input.MoveMouse(100, 100).Scroll(-100); Frame();   // a long wheel turn stops at the end
        Assert.Equal(1, list.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Hover_and_press_tint_a_button_and_a_canvas_group_fades_what_it_holds()
    {
        var b = UIFactory.Button(canvas.transform, "ok", "OK");
        b.rectTransform.Place(Vector2.Zero, Vector2.Zero, new(200, 60));
        // Without a fade the tint reaches its target in the same frame, so the colours can be
        // compared exactly.
        b.colors.fadeDuration = 0;
        var img = b.gameObject.GetComponent<Image>()!;
        input.MoveMouse(50, 30); Frame();
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        input.Press(KeyCode.Mouse0); Frame();
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        Assert.Equal(b.colors.pressedColor, img.tint);
        // The button is let go and the pointer moved away before the frame runs, so neither hover
        // nor press is left to show.
        input.Release(KeyCode.Mouse0).MoveMouse(900, 600); Frame();
        Assert.Equal(SelectionState.Normal, b.currentSelectionState);    // keeps focus, but a click does not show it
        Assert.Equal(b.colors.normalColor, img.tint);

        var rec = new RecordingPainter();
        b.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Frame();
        UISystem.For(rt).Paint(rec);
        // The group's alpha multiplies into the painted colour and leaves the image's own colour
        // alone, so the expected alpha is half of the image's. The small tolerance absorbs float
        // rounding.
        Assert.Contains(rec.Fills, f => Math.Abs(f.a - img.color.a * 0.5f) < 1e-3f);
    }
}

/// <summary>Keeps the colours of filled rectangles and the texts drawn.</summary>
public sealed class RecordingPainter : IUIPainter
{
    /// <summary>
    /// Rectangles, arcs and gradients all land here in drawing order; a gradient is recorded by its
    /// top colour only. Sprites and outlines leave no trace, so a test cannot look for them.
    /// </summary>
    public readonly List<Color> Fills = new();
    public readonly List<string> Texts = new();
    public void PushClip(Rect r) { }
    public void PopClip() { }
    public void FillRect(Rect r, Color c, float radius) => Fills.Add(c);
    public void StrokeRect(Rect r, Color c, float radius, float thickness) { }
    public void FillGradient(Rect r, Color top, Color bottom) => Fills.Add(top);
    public void FillArc(Vector2 center, float inner, float outer, float startDeg, float endDeg, Color c) => Fills.Add(c);
    public void DrawSprite(Sprite s, Rect dst, Rect uv, Color tint) { }
    public void DrawText(string text, Vector2 topLeft, float size, bool bold, Color c) => Texts.Add(text);
    /// <summary>
    /// Layout still needs text sizes when nothing is drawn, so these come from the engine's
    /// approximate measure.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold) => ApproximateTextMeasure.Instance.Measure(text, size, bold);
}

public class PanelFaderTests : UIFixture
{
    /// <summary>
    /// The fade lasts 0.2 s, so 0.1 s after Show the alpha is 0.5. Fading in ends at 1; fading out
    /// ends by switching the panel off.
    /// </summary>
    [Fact]
    public void A_panel_fades_in_and_out_in_unscaled_time_and_stops_catching_pointers_as_it_leaves()
    {
        var panel = UIFactory.Panel(canvas.transform, "pause");
        panel.rectTransform.Stretch();
        var fader = panel.gameObject.AddComponent<PanelFader>();
        fader.duration = 0.2f;
        // Show must wake the object itself, because the panel starts inactive.
        panel.gameObject.SetActive(false);
        rt.Clock.TimeScale = 0;                      // a paused game

        fader.Show();
        rt.RunFor(0.1f, 0.05f);
        // Looked up only after Show, by which time the fader's object has its canvas group.
        var g = panel.gameObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0.5f, g.alpha, 2);
        rt.RunFor(0.2f, 0.05f);
        Assert.Equal(1, g.alpha, 3);
        Assert.True(UISystem.For(rt).IsPointerOverUI(new(640, 360)));

        fader.Hide();
        Frame();
        // The panel stops catching pointers a frame after Hide, long before the fade is over, so
        // taps go through to what is behind.
        Assert.False(UISystem.For(rt).IsPointerOverUI(new(640, 360)));
        rt.RunFor(0.3f, 0.05f);
        Assert.False(panel.gameObject.activeSelf);
    }
}

public class NavigationTests : UIFixture
{
    /// <summary>
    /// A frame on each side of the release makes every call a fresh press instead of a held key.
    /// </summary>
    void Key(KeyCode k) { input.Press(k); Frame(); input.Release(k); Frame(); }

    [Fact]
    public void Keys_move_between_widgets_adjust_sliders_and_confirm_only_once_something_is_selected()
    {
        //   [play]   [garage]
        //   [volume slider  ]
        int play = 0, garage = 0;
        var a = UIFactory.Button(canvas.transform, "play", "Play", () => play++);
        a.rectTransform.Place(Vector2.Zero, new(100, 100), new(200, 60));
        var b = UIFactory.Button(canvas.transform, "garage", "Garage", () => garage++);
        b.rectTransform.Place(Vector2.Zero, new(400, 100), new(200, 60));
        var s = UIFactory.Slider(canvas.transform, "volume", 0, 1, 0.5f);
        s.rectTransform.Place(Vector2.Zero, new(100, 250), new(500, 40));
        Frame();

        Key(KeyCode.Return);                       // nothing selected: riding keys never reach the menu
        Assert.Equal(0, play);

        // Selection has to start from code here, because keys do nothing while no widget is
        // selected.
        var es = UISystem.For(rt).Events;
        es.SetSelectedGameObject(a.gameObject);
        // Selecting from code shows the selected look; a click gives the same focus without it.
        Assert.Equal(SelectionState.Selected, a.currentSelectionState);
        Key(KeyCode.RightArrow);
        Assert.Same(b.gameObject, es.currentSelectedGameObject);
        Key(KeyCode.JoystickButton0);
        Assert.Equal(1, garage);
        Key(KeyCode.DownArrow);
        Assert.Same(s.gameObject, es.currentSelectedGameObject);
        Key(KeyCode.RightArrow);                    // on a slider, sideways steps the value
        // One press adds 0.1 to a range of 0 to 1.
        Assert.Equal(0.6f, s.value, 3);
        Assert.Same(s.gameObject, es.currentSelectedGameObject);
        // Up leaves the slider, as only sideways keys adjust it. Both buttons lie above, and the
        // test accepts either.
        Key(KeyCode.UpArrow);
        Assert.NotNull(es.currentSelectedGameObject);
        Assert.NotSame(s.gameObject, es.currentSelectedGameObject);

        // a push of the gamepad stick moves once, however long it is held
        es.SetSelectedGameObject(a.gameObject);
        input.SetAxis(JoyAxis.LeftX, 0.9f); Frame(); Frame(); Frame();
        Assert.Same(b.gameObject, es.currentSelectedGameObject);
        // The stick must return to the centre before another push counts.
        input.SetAxis(JoyAxis.LeftX, 0); Frame();
        // A negative LeftY is a push downwards, from the garage button to the slider below it.
        input.SetAxis(JoyAxis.LeftY, -0.8f); Frame(); Frame();
        Assert.Same(s.gameObject, es.currentSelectedGameObject);
    }

    [Fact]
    public void A_clicked_button_keeps_focus_but_not_the_selected_look()
    {
        var a = UIFactory.Button(canvas.transform, "ok", "OK");
        a.rectTransform.Place(Vector2.Zero, Vector2.Zero, new(200, 60));
        Frame();
        input.TouchDown(0, new(50, 30)); Frame(); input.TouchUp(0); Frame();
        Assert.Same(a.gameObject, UISystem.For(rt).Events.currentSelectedGameObject);
        Assert.Equal(SelectionState.Normal, a.currentSelectionState);
    }
}
