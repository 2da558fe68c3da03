/*
 * Edits one line of text from polled keyboard input. Focus follows the event system's selection: a
 * click or OnSelect leads to ActivateInputField, and OnDeselect or OnDisable leads to
 * DeactivateInputField, which raises onEndEdit. While focused, Update reads the keys each frame,
 * handling Escape, Return and Tab first and then editing and caret movement. Text changes go
 * through SetText, which filters, trims, clamps the caret, redraws the label and notifies, so the
 * stored text and the caret stay consistent.
 */
using System.Text;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;

namespace Sideslip.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType { Standard, Password, IntegerNumber, DecimalNumber, Alphanumeric, EmailAddress, Pin }

/// <summary>A one-line text box: focus by clicking, type, Backspace/Delete, arrows, Home/End, Return submits,
/// Escape leaves. Password fields show dots; the real text is never drawn.</summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public Text? textComponent;
    public Graphic? placeholder;
    public InputContentType contentType = InputContentType.Standard;
    /// <summary>Most characters accepted (0 = no limit).</summary>
    public int characterLimit;
    public char asteriskChar = '\u2022';
    public Color caretColor = Color.white;
    public bool readOnly;
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
    public readonly UIEvent<string> onSubmit = new();
    /// <summary>The form's button that Enter presses after <see cref="onSubmit"/> (a login field's LOGIN), if any.</summary>
    public Button? submitButton;

    string _text = "";
    /// <summary>
    /// Insertion point between characters, from 0 (before the first) to _text.Length (after the
    /// last).
    /// </summary>
    int caret;
    float blink, repeatWait;
    KeyCode repeating;
    bool focused;

    public bool isFocused => focused;
    public int caretPosition { get => caret; set => caret = Math.Clamp(value, 0, _text.Length); }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string v) => SetText(v, false);

    void SetText(string? v, bool notify)
    {
        v ??= "";
        var sb = new StringBuilder();
        // Each character is judged against those already kept, so a DecimalNumber given "1.2.3"
        // becomes "1.23": the second dot is dropped and the digits stay.
        foreach (var ch in v) if (Accepts(sb, ch)) sb.Append(ch);
        var s = sb.ToString();
        // Trimming comes after filtering, so rejected characters don't use up the limit.
        if (characterLimit > 0 && s.Length > characterLimit) s = s[..characterLimit];
        bool changed = s != _text;
        _text = s;
        caret = Math.Clamp(caret, 0, _text.Length);
        UpdateLabel();
        // Raised last, so a handler reads the new text. A handler that sets the same text again
        // raises nothing, as changed is then false.
        if (changed && notify) onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// The builder holds what stands to the left of the character, which is how a minus is limited
    /// to the first position and a dot to one.
    /// </summary>
    bool Accepts(StringBuilder before, char c)
    {
        if (char.IsControl(c)) return false;
        return contentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0) || (c == '.' && !before.ToString().Contains('.')),
            InputContentType.Pin => char.IsAsciiDigit(c),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            InputContentType.EmailAddress => !char.IsWhiteSpace(c),
            _ => true,
        };
    }

    /// <summary>What the label shows: dots for passwords, the text otherwise.</summary>
    public string DisplayText => contentType is InputContentType.Password or InputContentType.Pin
        ? new string(asteriskChar, _text.Length) : _text;

    public override void Start() => UpdateLabel();

    void UpdateLabel()
    {
        if (textComponent != null)
        {
            textComponent.supportRichText = false;
            textComponent.text = DisplayText;
            // The caret shows for the first half of the 1.1 second blink cycle; -1 is passed when
            // it is off or the field lacks focus.
            textComponent.caretIndex = focused && blink < 0.55f ? Math.Clamp(caret, 0, _text.Length) : -1;
            textComponent.caretColor = caretColor;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !focused;
    }

    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) ActivateInputField(); }

    /// <summary>Takes keyboard focus.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var es = UISystem.For(gameObject.Runtime ?? Runtime.Current).Events;
        // OnSelect calls this method too, so an object that is already selected must not be
        // selected again here.
        if (es.currentSelectedGameObject != gameObject) es.SetSelectedGameObject(gameObject);
        focused = true;
        caret = _text.Length;
        blink = 0;
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        // Limits onEndEdit to one call per focus, even when several routes lead here. The flag is
        // cleared before the event, so handlers see isFocused as false.
        if (!focused) return;
        focused = false;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData e) { base.OnSelect(e); ActivateInputField(); }
    public override void OnDeselect(BaseEventData e) { base.OnDeselect(e); DeactivateInputField(); }
    public override void OnDisable() { DeactivateInputField(); base.OnDisable(); }

    public override void Update()
    {
        if (!focused) return;
        blink = (blink + Time.unscaledDeltaTime) % 1.1f;
        var input = InputSystem.For(gameObject.Runtime ?? Runtime.Current);
        if (input.GetKeyDown(KeyCode.Escape)) { Deselect(); return; }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Listeners get the text while the field is still focused; focus is given up before
            // the button is pressed.
            onSubmit.Invoke(_text);
            Deselect();
            submitButton?.Press();
            return;
        }
        var rt = gameObject.Runtime ?? Runtime.Current;
        var ui = UISystem.For(rt);
        if (input.GetKeyDown(KeyCode.Tab) && ui.Events.tabbedFrame != rt.Clock.FrameCount)
        {
            ui.Events.tabbedFrame = rt.Clock.FrameCount;   // the field that takes the focus sees the same Tab this frame
            // Tab moves on to the next widget below (a field, then the form's button), Shift+Tab back up.
            bool back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            if (ui.FindSelectable(this, back ? MoveDirection.Up : MoveDirection.Down) is { } next)
                ui.Events.SetSelectedGameObject(next.gameObject);
            return;
        }
        // Read-only blocks edits only: the caret keys below, submitting and Tab still work.
        if (!readOnly)
        {
            var typed = input.inputString;
            if (typed.Length > 0) Insert(typed);
            // The target is computed first because SetText may clamp the caret itself. With "abc"
            // and caret 3, the text becomes "ab" and the caret is clamped to 2; subtracting
            // afterwards would give 1.
            if (Repeat(input, KeyCode.Backspace) && caret > 0) { var c = caret - 1; SetText(_text.Remove(c, 1), true); caret = c; }
            if (Repeat(input, KeyCode.Delete) && caret < _text.Length) SetText(_text.Remove(caret, 1), true);
        }
        if (Repeat(input, KeyCode.LeftArrow)) caret = Math.Max(0, caret - 1);
        if (Repeat(input, KeyCode.RightArrow)) caret = Math.Min(_text.Length, caret + 1);
        if (input.GetKeyDown(KeyCode.Home)) caret = 0;
        if (input.GetKeyDown(KeyCode.End)) caret = _text.Length;
        // Runs even without a key press, since the blink needs the label refreshed.
        UpdateLabel();
    }

    /// <summary>True when the key went down, then again every 40 ms after it has been held for 0.45 s.</summary>
    bool Repeat(InputSystem input, KeyCode k)
    {
        // One key is remembered at a time, so pressing another takes over the repeat.
        if (input.GetKeyDown(k)) { repeating = k; repeatWait = 0.45f; return true; }
        if (repeating != k || !input.GetKey(k)) return false;
        repeatWait -= Time.unscaledDeltaTime;
        if (repeatWait > 0) return false;
        // Adding instead of assigning carries the overshoot on: a wait of -0.01 becomes 0.03,
        // keeping the average rate.
        repeatWait += 0.04f;
        return true;
    }

    void Deselect()
    {
        var es = UISystem.For(gameObject.Runtime ?? Runtime.Current).Events;
        if (es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
        else DeactivateInputField();
    }

    void Insert(string s)
    {
        var before = _text;
        // Starts with the text left of the caret so that Accepts judges typed characters in their
        // place.
        var sb = new StringBuilder(_text[..caret]);
        int added = 0;
        foreach (var ch in s)
        {
            if (characterLimit > 0 && before.Length + added >= characterLimit) break;
            if (!Accepts(sb, ch)) continue;
            sb.Append(ch);
            added++;
        }
        sb.Append(_text[caret..]);
        int newCaret = caret + added;
        // The joined text is filtered again, which can drop characters right of the caret: typing
        // "." before "1.5" in a DecimalNumber gives ".1.5", stored as ".15".
        SetText(sb.ToString(), true);
        // Set after SetText, which clamps against the old caret, and bounded because the second
        // filtering may shorten the text.
        caret = Math.Min(newCaret, _text.Length);
    }
}
