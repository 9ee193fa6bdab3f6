/*
 * Holds one editable string, turns pointer and key input into edits of it, and mirrors it in a
 * Label. The field asks EventSystem for the focus, and OnFocus and OnBlur then switch its own
 * state; ProcessKeyboard does the key work while it has the focus. Edits go through Insert or
 * Replace into SetText, which stores the string, refreshes the label and raises onValueChanged.
 * The selection lies between anchor and caret, both UTF-16 indexes into textV, and is empty when
 * they are equal. A CaretGraphic under the label calls back into DrawCaret to paint the caret and
 * the selection.
 */
using System.Numerics;
using System.Text;

namespace Brintu.Engine;

/// <summary>
/// Insert filters typed and pasted characters by this type; text set from code is not filtered.
/// Email is checked character by character, so a finished text need not be a complete address.
/// </summary>
public enum ContentType { Standard, Email, Password, Integer, Decimal }

/// <summary>State of the (virtual) keyboard of an input field: Enter counts as "done".</summary>
public enum KeyboardStatus { Visible, Done, Canceled, LostFocus }

/// <summary>
/// A single-line text entry: focus on press, typing, caret and selection, Backspace/Delete/arrows/Home/End,
/// Ctrl+A/C/X/V, content types, a character limit, Enter as "done" and Tab to the next field.
/// </summary>
public sealed class InputField : Selectable, IKeyboardFocus, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    string textV = "";
    Label? label;
    /// <summary>
    /// Both stay within 0 to textV.Length: the setters clamp them, and SetText clamps them again
    /// when the text gets shorter.
    /// </summary>
    int caret, anchor;
    /// <summary>
    /// Time of the last Touched call. DrawCaret counts the blink from here, so the caret is lit
    /// right after a move or an edit.
    /// </summary>
    float blinkStart;
    /// <summary>
    /// selectAllOnFocus is a one-time request from FocusFromKeyboard to OnFocus, which clears it.
    /// </summary>
    bool focusedV, selectAllOnFocus;
    CaretGraphic? caretGraphic;

    /// <summary>
    /// Raised by edits and by the text setter alike, after the text, caret and label are up to
    /// date.
    /// </summary>
    public EventSlot<string> onValueChanged { get; set; } = new();
    /// <summary>
    /// Raised from OnBlur whatever ended the focus, so Escape reports the text too; keyboardStatus
    /// tells the cases apart.
    /// </summary>
    public EventSlot<string> onEndEdit { get; set; } = new();
    /// <summary>
    /// Raised on Enter while the status is already Done; onEndEdit belongs to the blur and comes
    /// separately.
    /// </summary>
    public EventSlot<string> onSubmit { get; set; } = new();
    /// <summary>Typed or pasted characters the content type left out (after the kept ones are in), so a page can say why.</summary>
    public EventSlot<string> onCharactersDropped { get; set; } = new();

    public ContentType contentType { get; set; }

    /// <summary>Most characters the text may hold; 0 = no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>
    /// Stops typing, Backspace, Delete, cut and paste. Focus, caret moves, selecting and copying
    /// still work, and code can still set the text.
    /// </summary>
    public bool readOnly { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>
    /// Null means the caret takes the label's colour.
    /// </summary>
    public Color? caretColor { get; set; }

    /// <summary>Outline of the background image while the field has the focus (null: unchanged).</summary>
    public Color? focusOutlineColor { get; set; }
    /// <summary>
    /// A lower bound: a background whose outline is already wider keeps its own width.
    /// </summary>
    public float focusOutlineWidth { get; set; } = 4f;
    /// <summary>
    /// The background's outline as OnFocus found it, kept so that OnBlur can put it back.
    /// </summary>
    Color blurOutline;
    float blurOutlineWidth;
    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public float caretWidth { get; set; } = 3f;
    /// <summary>
    /// Length of one full blink in the unit of Time.RealNow, lit for the first half: at 0.85 the
    /// caret shows for 0.425 and hides for 0.425. Zero or less keeps it lit.
    /// </summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    /// <summary>
    /// OnFocus sets Visible. Enter and Escape set Done or Canceled before they give up the focus,
    /// and OnBlur turns what is left into LostFocus.
    /// </summary>
    public KeyboardStatus keyboardStatus { get; private set; } = KeyboardStatus.LostFocus;

    /// <summary>
    /// Whether the field has a keyboard to report a status: true once it has been edited (the desktop's
    /// keyboard stands in for a phone's on-screen one, Enter being its done key and Escape its cancel).
    /// </summary>
    public bool hasKeyboard { get; private set; }

    public bool isFocused => focusedV;

    /// <summary>The label that shows the text (markup off, one line).</summary>
    public Label? textComponent
    {
        get => label;
        set { label = value; EnsureCaret(); UpdateLabel(); }
    }

    /// <summary>
    /// Null becomes the empty string. Setting the text it already has changes nothing and raises no
    /// event.
    /// </summary>
    public string text
    {
        get => textV;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Empties the field (notifying the change).</summary>
    public void Clear() => SetText("", true);

    /// <summary>
    /// Moves both ends and so drops the selection; the two properties below move one end each and
    /// keep the other.
    /// </summary>
    public int caretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, textV.Length); Touched(); } }
    public int selectionAnchorPosition { get => anchor; set { anchor = Math.Clamp(value, 0, textV.Length); Touched(); } }
    public int selectionFocusPosition { get => caret; set { caret = Math.Clamp(value, 0, textV.Length); Touched(); } }
    public bool hasSelection => anchor != caret;

    public string selectedText
    {
        get
        {
            // The caret may lie before the anchor after a backward drag or Shift+Left, so the ends
            // are put in order first.
            int a = Math.Min(anchor, caret), b = Math.Max(anchor, caret);
            return textV.Substring(a, b - a);
        }
    }

    /// <summary>
    /// With force the equal-text shortcut is skipped; Replace and Insert use it after placing the
    /// caret themselves. The character limit holds either way, the content type is not checked
    /// here.
    /// </summary>
    void SetText(string? value, bool notify, bool force = false)
    {
        value ??= "";
        // Cuts one unit earlier when the limit would split a surrogate pair: with a limit of 3,
        // "ab" plus an emoji is 4 units, value[2] is the emoji's first half, and "ab" remains.
        if (characterLimit > 0 && value.Length > characterLimit)
            value = value[..(char.IsHighSurrogate(value[characterLimit - 1]) ? characterLimit - 1 : characterLimit)];
        if (!force && value == textV) return;
        textV = value;
        // Done before the handlers run: one that reads selectedText with an index beyond the new
        // text would make Substring throw.
        caret = Math.Clamp(caret, 0, textV.Length);
        anchor = Math.Clamp(anchor, 0, textV.Length);
        UpdateLabel();
        // Last, so a handler sees finished state. It may set text again; that nested call returns
        // early once the text no longer changes.
        if (notify) onValueChanged.Invoke(textV);
    }

    protected override void OnStart()
    {
        EnsureCaret();
        // Picks up a contentType or placeholder assigned after textComponent, since those setters
        // refresh nothing themselves.
        UpdateLabel();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // Without this a disabled field would still be registered as the holder of the keyboard.
        if (focusedV) EventSystem.SetFocus(null);
    }

    void EnsureCaret()
    {
        // Reads as: no label, or a caret that already sits under this label's object. Repeated
        // calls therefore add no second caret to the same label.
        if (label == null || caretGraphic != null && caretGraphic.Owner?.Parent == label.Owner) return;
        var o = new SceneObject("Caret");
        caretGraphic = o.AddComponent<CaretGraphic>();
        caretGraphic.field = this;
        // The caret covers the whole label, so as a raycast target it could take presses meant for
        // the field.
        caretGraphic.raycastTarget = false;
        o.AddComponent<LayoutElement>().ignoreLayout = true;
        o.SetParent(label.Owner);
        o.Rect!.Stretch();
    }

    void UpdateLabel()
    {
        if (label != null)
        {
            // User text is shown literally. With markup on, a typed "<b>" would disappear and the
            // label's character indexes would no longer match those of textV.
            label.richText = false;
            label.wrap = false;
            label.clipToRect = true;
            // One star for each UTF-16 unit, so caret indexes fit both strings; an emoji shows as
            // two stars.
            label.text = contentType == ContentType.Password ? new string('*', textV.Length) : textV;
        }
        if (placeholder != null) placeholder.Enabled = textV.Length == 0;
        UpdateScroll();
    }

    /// <summary>
    /// To be called after a caret or selection change: it restarts the blink and scrolls the caret
    /// into view.
    /// </summary>
    void Touched()
    {
        blinkStart = Time.RealNow;
        UpdateScroll();
    }

    /// <summary>Scrolls long text so the caret stays inside the rect.</summary>
    void UpdateScroll()
    {
        if (label == null || label.Owner == null) return;
        var r = label.rectTransform.rect;
        float textW = label.TextWidth;
        if (textW <= r.width) { label.scrollX = 0f; return; }
        // CaretLocal has already subtracted scrollX. Adding it back and taking off the rect's left
        // edge gives the caret's distance from the start of left-aligned text.
        float x = label.CaretLocal(caret, out _).X + label.scrollX - r.x;
        float s = label.scrollX;
        // Scrolls just far enough: in a rect 300 wide, a caret at 420 with no scroll gives 120. A
        // caret already in view leaves the scroll alone.
        if (x - s > r.width) s = x - r.width;
        if (x - s < 0f) s = x;
        // Keeps the text's end at the right edge after deletions: 350 of text in 300 of width
        // allows a scroll of 50 at most.
        label.scrollX = Math.Clamp(s, 0f, MathF.Max(0f, textW - r.width));
    }

    // ---- focus ----

    void IKeyboardFocus.OnFocus()
    {
        focusedV = true;
        hasKeyboard = true;
        if (focusOutlineColor is Color fc && (targetGraphic ?? Owner.uiGraphic) is Image bg)
        {
            blurOutline = bg.outlineColor; blurOutlineWidth = bg.outlineWidth;
            bg.outlineColor = fc; bg.outlineWidth = MathF.Max(bg.outlineWidth, focusOutlineWidth);
        }
        keyboardStatus = KeyboardStatus.Visible;
        // Only Tab asks for this; a press places the caret itself once the focus has come.
        if (selectAllOnFocus) { anchor = 0; caret = textV.Length; }
        selectAllOnFocus = false;
        Touched();
    }

    void IKeyboardFocus.OnBlur()
    {
        focusedV = false;
        if (focusOutlineColor != null && (targetGraphic ?? Owner.uiGraphic) is Image bg)
        {
            bg.outlineColor = blurOutline; bg.outlineWidth = blurOutlineWidth;
        }
        // Done and Canceled were set before the focus was dropped and must survive it, or a page
        // could not tell Enter from a press elsewhere.
        if (keyboardStatus is not (KeyboardStatus.Done or KeyboardStatus.Canceled)) keyboardStatus = KeyboardStatus.LostFocus;
        anchor = caret;
        onEndEdit.Invoke(textV);
    }

    /// <summary>Gives this field the keyboard focus.</summary>
    public void ActivateInputField() { if (!focusedV) EventSystem.SetFocus(this); }

    public void DeactivateInputField() { if (focusedV) EventSystem.SetFocus(null); }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Read before SetFocus, because OnFocus sets focusedV.
        bool wasFocused = focusedV;
        if (!focusedV) EventSystem.SetFocus(this);
        if (!focusedV || label == null) return;
        // Worked out after focusing: OnFocus can scroll the label, which changes the character
        // under the pointer.
        int i = IndexAt(e.position);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // A double press selects everything, but not when this very press brought the focus. Shift
        // leaves the anchor where it was and so stretches the selection to the pressed place.
        if (e.clickCount >= 2 && wasFocused) { anchor = 0; caret = textV.Length; }
        else { caret = i; if (!shift) anchor = i; }
        Touched();
    }

    /// <summary>
    /// Nothing to prepare: OnPointerDown has already set the anchor from which OnDrag extends.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!focusedV || label == null) return;
        caret = IndexAt(e.position);
        Touched();
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>
    /// The middle of a surrogate pair has the same x as the place behind it, and the label returns
    /// the lower index on a tie, so Whole moves it past the pair.
    /// </summary>
    int IndexAt(Vector2 screen) => label == null ? textV.Length : Whole(Math.Clamp(label.IndexAtLocal(label.rectTransform.ScreenToLocal(screen)), 0, textV.Length));

    // ---- keyboard ----

    void IKeyboardFocus.ProcessKeyboard()
    {
        // A control that was disabled while being edited gives up the focus and ignores this
        // frame's keys.
        if (!IsInteractable()) { EventSystem.SetFocus(null); return; }
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var typed = Input.TypedText;
        // Typed text goes in first, so a Backspace in the same frame acts on the text including
        // it.
        if (typed.Length > 0 && !readOnly) Insert(typed);

        if (Input.GetKeyDown(Key.Backspace) && !readOnly)
        {
            if (hasSelection) DeleteSelection(true);
            else if (caret > 0) Replace(Before(caret), caret, "");
        }
        if (Input.GetKeyDown(Key.Delete) && !readOnly)
        {
            if (hasSelection) DeleteSelection(true);
            else if (caret < textV.Length) Replace(caret, After(caret), "");
        }
        // Without Shift an arrow closes a selection at its own side: with anchor 2 and caret 5,
        // Left goes to 2 and Right to 5.
        if (Input.GetKeyDown(Key.Left)) Move(hasSelection && !shift ? Math.Min(anchor, caret) : Before(caret), shift);
        if (Input.GetKeyDown(Key.Right)) Move(hasSelection && !shift ? Math.Max(anchor, caret) : After(caret), shift);
        if (Input.GetKeyDown(Key.Home)) Move(0, shift);
        if (Input.GetKeyDown(Key.End)) Move(textV.Length, shift);
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.A)) { anchor = 0; caret = textV.Length; Touched(); }
            // The selected text of a password field is kept off the clipboard, here and for cut.
            if (Input.GetKeyDown(Key.C) && hasSelection && contentType != ContentType.Password) Input.SetClipboard(selectedText);
            if (Input.GetKeyDown(Key.X) && hasSelection && contentType != ContentType.Password && !readOnly)
            {
                Input.SetClipboard(selectedText);
                DeleteSelection(true);
            }
            if (Input.GetKeyDown(Key.V) && !readOnly) Insert(Input.GetClipboard() ?? "");
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            keyboardStatus = KeyboardStatus.Done;
            onSubmit.Invoke(textV);
            // A submit handler may already have moved the focus; clearing it then would take it
            // from its new holder.
            if (focusedV) EventSystem.SetFocus(null);
            return;
        }
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Back))
        {
            // Like a phone's back key over its keyboard: closes the keyboard, keeps the text.
            keyboardStatus = KeyboardStatus.Canceled;
            if (focusedV) EventSystem.SetFocus(null);
            return;
        }
        if (Input.GetKeyDown(Key.Tab)) FocusNext(shift ? -1 : 1);
    }

    // An emoji is two UTF-16 units: the caret never stops between them, so no edit leaves half of one.
    int Before(int i) => i >= 2 && char.IsLowSurrogate(textV[i - 1]) && char.IsHighSurrogate(textV[i - 2]) ? i - 2 : Math.Max(0, i - 1);
    /// <summary>
    /// Before, After and Whole together: in "a" plus an emoji (3 units), After(1) is 3, Before(3)
    /// is 1 and Whole(2) is 3. At the ends of the text Before and After stay put.
    /// </summary>
    int After(int i) => i + 1 < textV.Length && char.IsHighSurrogate(textV[i]) && char.IsLowSurrogate(textV[i + 1]) ? i + 2 : Math.Min(textV.Length, i + 1);
    int Whole(int i) => i > 0 && i < textV.Length && char.IsLowSurrogate(textV[i]) && char.IsHighSurrogate(textV[i - 1]) ? i + 1 : i;

    void Move(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, textV.Length);
        if (!extend) anchor = caret;
        Touched();
    }

    void DeleteSelection(bool notify)
    {
        int a = Math.Min(anchor, caret), b = Math.Max(anchor, caret);
        Replace(a, b, "", notify);
    }

    /// <summary>
    /// Needs from &lt;= to, both within the text.
    /// </summary>
    void Replace(int from, int to, string with, bool notify = true)
    {
        string t = textV[..from] + with + textV[to..];
        // Set ahead of SetText, so a change handler sees the caret behind the inserted text.
        caret = anchor = from + with.Length;
        SetText(t, notify, true);
        Touched();
    }

    /// <summary>Inserts typed or pasted text at the caret, over the selection, keeping what the content type allows.</summary>
    void Insert(string input)
    {
        int a = Math.Min(anchor, caret), b = Math.Max(anchor, caret);
        var sb = new StringBuilder(textV.Length + input.Length);
        sb.Append(textV, 0, a);
        // Index at which the next kept character lands. It equals sb.Length throughout, and the
        // limit and content checks look at sb plus rest, as if the selection were already gone.
        int pos = a;
        var rest = textV.AsSpan(b);
        StringBuilder? dropped = null;
        for (int k = 0; k < input.Length; k++)
        {
            char ch = input[k];
            // Control characters are skipped without being reported, so pasting two lines joins
            // them into one.
            if (char.IsControl(ch)) continue;
            if (char.IsSurrogate(ch))
            {
                // Both halves of an emoji or neither; a half alone is dropped.
                if (!char.IsHighSurrogate(ch) || k + 1 >= input.Length || !char.IsLowSurrogate(input[k + 1])) continue;
                k++;
                if (contentType is not (ContentType.Standard or ContentType.Password)) { (dropped ??= new()).Append(ch).Append(input[k]); continue; }
                // A pair needs room for two units; if just one is left the insert stops rather
                // than split it. What the limit cuts off is not reported as dropped.
                if (characterLimit > 0 && sb.Length + rest.Length + 2 > characterLimit) break;
                sb.Append(ch).Append(input[k]);
                pos += 2;
                continue;
            }
            if (characterLimit > 0 && sb.Length + rest.Length >= characterLimit) break;
            // Converted before the check, so a comma counts as the one decimal point allowed.
            if (contentType == ContentType.Decimal && ch == ',') ch = '.';
            if (!Allowed(ch, sb, pos, rest)) { (dropped ??= new()).Append(ch); continue; }
            sb.Append(ch);
            pos++;
        }
        // Nothing was kept and there is no selection to replace: text and caret stay, and just the
        // rejected characters are reported.
        if (pos == a && a == b) { Dropped(dropped); return; }
        sb.Append(rest);
        string t = sb.ToString();
        caret = anchor = pos;
        // Typing over a selection with the same characters moves the caret but raises no change.
        if (t != textV) SetText(t, true, true);
        Touched();
        Dropped(dropped);
    }

    void Dropped(StringBuilder? dropped)
    {
        if (dropped != null) onCharactersDropped.Invoke(dropped.ToString());
    }

    /// <summary>
    /// Judges ch as if placed at pos, between before and after. Unfinished entries such as a lone
    /// "-" pass, so whoever parses the text must expect failure.
    /// </summary>
    bool Allowed(char ch, StringBuilder before, int pos, ReadOnlySpan<char> after)
    {
        switch (contentType)
        {
            case ContentType.Integer:
                // Refuses a digit in front of a leading minus: 3 typed at the start of "-5" would
                // give "3-5".
                if (char.IsAsciiDigit(ch)) return !(pos == 0 && after.Length > 0 && after[0] == '-');
                return ch == '-' && pos == 0 && !Contains(before, after, '-');
            case ContentType.Decimal:
                if (char.IsAsciiDigit(ch)) return !(pos == 0 && after.Length > 0 && after[0] == '-');
                if (ch == '-') return pos == 0 && !Contains(before, after, '-');
                return ch == '.' && !Contains(before, after, '.');
            case ContentType.Email:
                if (char.IsAsciiLetterOrDigit(ch)) return true;
                if (ch == '@') return pos > 0 && !Contains(before, after, '@');
                // A dot may not come first, follow a dot or the @, or stand right before another
                // dot.
                if (ch == '.') return pos > 0 && before[pos - 1] != '.' && before[pos - 1] != '@' && (after.Length == 0 || after[0] != '.');
                return "!#$%&'*+-/=?^_`{|}~".Contains(ch);
            default:
                return true;
        }
    }

    static bool Contains(StringBuilder before, ReadOnlySpan<char> after, char ch)
    {
        for (int i = 0; i < before.Length; i++) if (before[i] == ch) return true;
        return after.Contains(ch);
    }

    void FocusNext(int dir) => EventSystem.MoveKeyboard(dir);

    /// <summary>Takes the focus as Tab gives it: the whole text selected, ready to be typed over.</summary>
    internal void FocusFromKeyboard()
    {
        if (focusedV) return;
        // Must precede SetFocus, because OnFocus reads the flag.
        selectAllOnFocus = true;
        EventSystem.SetFocus(this);
    }

    // ---- caret and selection drawing ----

    internal void DrawCaret(IRenderer renderer, float alpha)
    {
        if (!focusedV || label == null || label.Owner == null) return;
        var m = label.rectTransform.WorldMatrix;
        var lr = label.rectTransform.rect;
        // Keeps the selection of scrolled text inside the label. Each PushClip needs its PopClip,
        // so nothing may return in between.
        renderer.PushClip(UiRect.Bounds(UiRect.CornersOf(lr, m)));
        if (hasSelection)
        {
            int a = Math.Min(anchor, caret), b = Math.Max(anchor, caret);
            var pa = label.CaretLocal(a, out float lh);
            var pb = label.CaretLocal(b, out _);
            var sel = selectionColor;
            // CaretLocal gives the top of the line and y grows upwards, hence the bottom at pa.Y -
            // lh. One quad is enough as the text has one line.
            renderer.DrawQuad(UiRect.CornersOf(new RectF(pa.X, pa.Y - lh, pb.X - pa.X, lh), m), null, new RectF(0, 0, 1, 1), sel.WithAlpha(sel.a * alpha));
        }
        float rate = caretBlinkRate;
        bool on = rate <= 0f || (Time.RealNow - blinkStart) % rate < rate * 0.5f;
        if (on)
        {
            var p = label.CaretLocal(caret, out float lh);
            var cc = caretColor ?? label.color;
            renderer.DrawQuad(UiRect.CornersOf(new RectF(p.X - caretWidth * 0.5f, p.Y - lh, caretWidth, lh), m), null, new RectF(0, 0, 1, 1), cc.WithAlpha(cc.a * alpha));
        }
        renderer.PopClip();
    }

    /// <summary>Makes an input field: a rounded background, a text label and a placeholder.</summary>
    public static InputField Create(string name, SceneObject parent, string placeholderText, Vector2 size, float fontSize = 40f)
    {
        var o = new SceneObject(name);
        var bg = o.AddComponent<Image>();
        bg.color = Color.White; bg.cornerRadius = 16f;
        var field = o.AddComponent<InputField>();
        field.targetGraphic = bg;
        o.Rect!.sizeDelta = size;
        o.SetParent(parent);
        var ph = Label.Create("Placeholder", o, placeholderText, fontSize, new Color(0.5f, 0.5f, 0.5f));
        ph.alignment = TextAnchor.MiddleLeft; ph.fontStyle = FontStyle.Italic; ph.raycastTarget = false; ph.wrap = false;
        ph.Rect!.Stretch(20, 8, 20, 8);
        var tl = Label.Create("Text", o, "", fontSize, Color.Black);
        tl.alignment = TextAnchor.MiddleLeft; tl.raycastTarget = false;
        // Same insets as the placeholder, so typed text starts where the hint stood.
        tl.Rect!.Stretch(20, 8, 20, 8);
        field.placeholder = ph;
        // Comes after the placeholder is assigned: this setter refreshes the label and with it
        // decides whether the placeholder shows.
        field.textComponent = tl;
        return field;
    }
}

/// <summary>Draws the caret and selection of an input field over its text.</summary>
internal sealed class CaretGraphic : Graphic
{
    internal InputField? field;

    /// <summary>
    /// Uses just the alpha of the colour it is given; DrawCaret takes its colours from the field
    /// and the label.
    /// </summary>
    protected override void OnDraw(IRenderer renderer, Color color) => field?.DrawCaret(renderer, color.a);
}
