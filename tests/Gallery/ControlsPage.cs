/*
 * Builds one tall page of UI controls in fixed positions, for looking at or for a screenshot.
 * Attach installs the UI system, creates the canvas and works downwards with a running y that
 * Section and the code between sections advance; the static helpers build and place the single
 * controls. States that only input can produce, such as hover, press and text selection, are made
 * by HoldStates, which Attach hooks into the scene's input phase when the page is created with
 * script set. The fields for the two buttons and the focus field carry those controls from Attach
 * to HoldStates.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.Gallery;

/// <summary>Every UI control in its states, built with the toolkit on a canvas.</summary>
sealed class ControlsPage
{
    static readonly Color Green = Color.Hex("#3A7231"), Ink = Color.Hex("#1F2421"), Muted = Color.Hex("#5E6660"), Card = Color.White;
    readonly IRenderer renderer;
    readonly bool script;
    /// <summary>
    /// Set by Attach's button loop and read by HoldStates, which does nothing while either is null.
    /// </summary>
    Button? hoverButton, pressedButton;
    InputField? focusField;
    /// <summary>
    /// Counts HoldStates calls, so it stays 0 unless script is set.
    /// </summary>
    int frame;

    public ControlsPage(IRenderer renderer, bool script)
    {
        this.renderer = renderer;
        this.script = script;
    }

    public void Attach(Scene scene)
    {
        UiSystem.Install(scene, renderer);
        var canvas = Canvas.Create(scene, "Gallery");
        var root = canvas.Owner;

        var bg = root.AddComponent<Image>();
        bg.color = new Color(0.96f, 0.96f, 0.98f);

        var header = Box(root, "Header", 0, 0, 1080, 180, Green);
        var title = Label.Create("Title", header.Owner, "Controls", 72, Color.White);
        title.fontStyle = FontStyle.Bold;
        title.alignment = TextAnchor.MiddleLeft;
        title.Rect!.Stretch(60, 0, 60, 0);

        // Distance from the canvas top to the next free line, 40 below the 180-high header.
        // Section adds 52 for its heading, so the buttons start at 272; each block then adds its
        // own height plus a gap. Changing one step moves everything below it.
        float y = 220;
        Section(root, "Buttons: normal, hover, pressed, disabled", ref y);
        string[] captions = { "Normal", "Hover", "Pressed", "Disabled" };
        for (int i = 0; i < 4; i++)
        {
            var b = Button.Create("Button" + captions[i], root, captions[i], new Vector2(220, 100), Green);
            b.colors = new ColorBlock
            {
                normalColor = Color.White,
                highlightedColor = new Color(0.8f, 0.8f, 0.8f),
                pressedColor = new Color(0.55f, 0.55f, 0.55f),
                disabledColor = new Color(0.75f, 0.75f, 0.75f, 0.45f),
                colorMultiplier = 1f,
            };
            // Steps of 245 for a width of 220 leave gaps of 25: the buttons start at 60, 305, 550
            // and 795, and the last ends at 1015.
            Place(b.Rect!, 60 + i * 245, y, 220, 100);
            // Hover and pressed need live input, so these two buttons are kept for HoldStates. The
            // disabled look needs only the flag.
            if (i == 1) hoverButton = b;
            if (i == 2) pressedButton = b;
            if (i == 3) b.interactable = false;
        }
        y += 150;

        Section(root, "Toggles: on, off, disabled", ref y);
        MakeToggle(root, "ToggleOn", "Notifications", 60, y, on: true, interactable: true);
        MakeToggle(root, "ToggleOff", "Newsletter", 400, y, on: false, interactable: true);
        MakeToggle(root, "ToggleDisabled", "Locked", 720, y, on: true, interactable: false);
        y += 110;

        Section(root, "Sliders: 30 %, 75 %, disabled", ref y);
        MakeSlider(root, "SliderLow", 60, y, 0.3f, true);
        MakeSlider(root, "SliderHigh", 400, y, 0.75f, true);
        MakeSlider(root, "SliderDisabled", 740, y, 0.5f, false);
        y += 100;

        Section(root, "Labels: rich text, wrapping, ellipsis, alignment", ref y);
        var rich = Label.Create("Rich", root, "<b>Bold</b>, <i>italic</i>, <u>underlined</u>, <s>struck</s>, <color=#E94F37>red</color>, <size=56>big</size>", 40, Ink);
        Place(rich.Rect!, 60, y, 960, 70);
        y += 80;
        var wrapped = Label.Create("Wrapped", root, "A long paragraph wraps inside its rect, line after line, so prize texts stay readable on a narrow screen: €5 · Ærø · Łódź · Grüße · Šťastný.", 32, Muted);
        wrapped.wrap = true;
        Place(wrapped.Rect!, 60, y, 960, 120);
        y += 125;
        var ell = Label.Create("Ellipsis", root, "This label is far too long for its box and ends in an ellipsis instead of spilling out", 32, Ink);
        // With wrapping off the text stays on one line and overruns the 600-unit box, which is
        // what brings out the ellipsis.
        ell.wrap = false;
        ell.overflow = TextOverflow.Ellipsis;
        Place(ell.Rect!, 60, y, 600, 50);
        var plain = Label.Create("Plain", root, "<b>typed</b> text, markup off", 32, Ink);
        // The tags in this text must show as typed characters, in contrast to the rich label
        // above.
        plain.richText = false;
        plain.alignment = TextAnchor.MiddleRight;
        Place(plain.Rect!, 660, y, 360, 50);
        y += 70;

        Section(root, "Images: rounded, progress fill, radial fill, raw image", ref y);
        var rounded = Box(root, "Rounded", 60, y, 200, 160, Color.Hex("#F6C85F"));
        rounded.cornerRadius = 40;
        rounded.outlineWidth = 6;
        rounded.outlineColor = Color.Hex("#B8860B");
        // Track and fill share one rectangle. The track is added first and relies on later
        // siblings being drawn over earlier ones; at 0.65 the fill covers 195 of its 300 units.
        var track = Box(root, "ProgressTrack", 300, y + 55, 300, 50, Color.Hex("#DDDDDD"));
        track.cornerRadius = 25;
        var progress = Box(root, "Progress", 300, y + 55, 300, 50, Green);
        progress.type = ImageType.Filled;
        progress.fillMethod = FillMethod.Horizontal;
        progress.fillAmount = 0.65f;
        var radialBack = Box(root, "RadialBack", 640, y, 160, 160, Color.Hex("#DDDDDD"));
        radialBack.type = ImageType.Filled;
        radialBack.fillMethod = FillMethod.Radial360;
        var radial = Box(root, "Radial", 640, y, 160, 160, Color.Hex("#3F88C5"));
        radial.type = ImageType.Filled;
        radial.fillMethod = FillMethod.Radial360;
        radial.fillAmount = 0.4f;
        var rawObj = new SceneObject("Raw");
        var raw = rawObj.AddComponent<RawImage>();
        raw.texture = renderer.CreateTexture(Checker());
        // Shows a quarter of the texture: 16 of 32 pixels each way, so 4 by 4 of the checker's 8
        // by 8 squares, each drawn 45 by 40 units.
        raw.uvRect = new RectF(0, 0, 0.5f, 0.5f);
        rawObj.SetParent(root);
        Place(raw.Rect!, 840, y, 180, 160);
        y += 200;

        Section(root, "Mask, group alpha 0.4, horizontal layout", ref y);
        var maskBox = Box(root, "MaskBox", 60, y, 300, 150, Card);
        maskBox.cornerRadius = 16;
        maskBox.Owner.AddComponent<Mask>();
        var inner = Label.Create("Masked", maskBox.Owner, "Clipped by its mask: this text is much longer than the box is wide and tall, so it is cut at the edges", 34, Ink);
        // Larger than the 300 by 150 mask box on purpose: from (10, 10) it reaches 310 units past
        // the right edge and 60 past the bottom, so the clipping is visible.
        Place(inner.Rect!, 10, 10, 600, 200);

        var faded = Box(root, "Faded", 400, y, 260, 150, Card);
        faded.cornerRadius = 16;
        // Set on the box alone; the button is made a child of that box so that the group's alpha
        // has something to act on.
        faded.Owner.AddComponent<GroupSettings>().alpha = 0.4f;
        var fb = Button.Create("FadedButton", faded.Owner, "Faded", new Vector2(200, 90), Green);
        Place(fb.Rect!, 30, 30, 200, 90);

        var row = Box(root, "Row", 700, y, 320, 150, Card);
        row.cornerRadius = 16;
        var h = row.Owner.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 12;
        h.padding = new Padding(12);
        Color[] cells = { Color.Hex("#E94F37"), Color.Hex("#F6C85F"), Color.Hex("#6FB07F") };
        for (int i = 0; i < 3; i++)
        {
            // The cells get no rectangle through Place, unlike the other boxes; their position and
            // size are left to the row's layout group.
            var c = new SceneObject("Cell" + i);
            var img = c.AddComponent<Image>();
            img.color = cells[i];
            img.cornerRadius = 12;
            c.SetParent(row.Owner);
        }

        y += 190;

        Section(root, "Input fields: text, placeholder, password, selection, disabled", ref y);
        var name = MakeField(root, "FieldText", "Name", 60, y, 300);
        name.text = "Alice";
        MakeField(root, "FieldEmpty", "E-mail", 390, y, 300).contentType = ContentType.Email;
        var password = MakeField(root, "FieldPassword", "Password", 720, y, 300);
        password.contentType = ContentType.Password;
        password.text = "secret1";
        y += 105;
        // The width of 630 spans the first two columns above: 300 + 30 + 300.
        focusField = MakeField(root, "FieldFocused", "Message", 60, y, 630);
        focusField.text = "Select part of this text";
        // Steady caret, so the screenshot always shows it.
        focusField.caretBlinkRate = 0f;
        var locked = MakeField(root, "FieldDisabled", "Locked", 720, y, 300);
        locked.text = "Read only";
        locked.interactable = false;

        if (script)
        {
            // Keeps the phase already in place and runs it first, so the scripted mouse and touch
            // have the last word in each input phase. A null phase is skipped.
            var feed = scene.InputPhase;
            scene.InputPhase = () => { feed?.Invoke(); HoldStates(); };
        }
    }

    /// <summary>A mouse resting on one button and a finger held on another, so both states show.</summary>
    void HoldStates()
    {
        frame++;
        // The first two calls only count, so the scripted input starts on the third.
        if (frame < 3 || hoverButton == null || pressedButton == null) return;
        // Repeated on each call from the third on, because the wrapped phase runs just before and
        // may have moved the mouse.
        Input.SetMouseButton(0, false);
        Input.SetMousePosition(hoverButton.Rect!.WorldCenter);
        // Sent once. No later phase for finger 7 is sent from here, so the button stays held.
        if (frame == 3) Input.SetTouch(7, pressedButton.Rect!.WorldCenter, TouchPhase.Began);
        // After the finger's press (a press elsewhere ends an edit): focus a field and select a word.
        if (frame == 5 && focusField != null)
        {
            // Characters 7 up to, but not including, 11 of "Select part of this text" are the word
            // "part".
            focusField.ActivateInputField();
            focusField.selectionAnchorPosition = 7;
            focusField.selectionFocusPosition = 11;
        }
    }

    static InputField MakeField(SceneObject root, string name, string placeholder, float x, float y, float w)
    {
        var f = InputField.Create(name, root, placeholder, new Vector2(w, 90), 34);
        // Relies on InputField.Create giving the field an Image as target graphic; another graphic
        // type would make the cast throw.
        var bg = (Image)f.targetGraphic!;
        bg.outlineWidth = 3;
        bg.outlineColor = Color.Hex("#C9CEC9");
        f.caretColor = Green;
        f.focusOutlineColor = Green;
        Place(f.Rect!, x, y, w, 90);
        return f;
    }

    static Picture Checker()
    {
        var p = new Picture(32, 32);
        // Integer division groups the pixels into squares of 4, and the parity of the two square
        // indices picks the colour. Pixel (5, 2) is in square (1, 0), sum 1, so it gets the light
        // grey.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                p.SetPixel(x, y, ((x / 4) + (y / 4)) % 2 == 0 ? new Color32(142, 108, 138) : new Color32(240, 240, 240));
        return p;
    }

    /// <summary>
    /// Writes a 44-high heading at y and moves y on by 52, leaving 8 units before the content.
    /// Callers place their controls at the updated y.
    /// </summary>
    static void Section(SceneObject root, string text, ref float y)
    {
        var l = Label.Create("Section", root, text, 30, Muted);
        l.fontStyle = FontStyle.Bold;
        Place(l.Rect!, 60, y, 960, 44);
        y += 52;
    }

    /// <summary>Top-left placement in canvas units (y down from the canvas top).</summary>
    static void Place(UiRect r, float x, float yFromTop, float w, float h)
    {
        // Both anchors sit on the parent's top-left corner, so sizeDelta is the plain size.
        // Anchored y grows upwards, hence the minus below: 272 from the top becomes -272.
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.pivot = new Vector2(0, 1);
        r.anchoredPosition = new Vector2(x, -yFromTop);
        r.sizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// Creates the object, gives it an Image, and only then parents and places it. Place goes
    /// through img.Rect, so the Image has to be there first. Callers use the returned Image's Owner
    /// as parent for nested content.
    /// </summary>
    static Image Box(SceneObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var o = new SceneObject(name);
        var img = o.AddComponent<Image>();
        img.color = color;
        o.SetParent(parent);
        Place(img.Rect!, x, y, w, h);
        return img;
    }

    /// <summary>
    /// Builds the box, check mark and caption first, because the Toggle added at the end is pointed
    /// at the box and the check. The box is centred in the 70-high row (5 + 60 + 5) and the check
    /// in the box (12 + 36 + 12).
    /// </summary>
    static void MakeToggle(SceneObject root, string name, string caption, float x, float y, bool on, bool interactable)
    {
        var o = new SceneObject(name);
        o.AddComponent<UiRect>();
        o.SetParent(root);
        Place(o.Rect!, x, y, 320, 70);
        var box = Box(o, "Box", 0, 5, 60, 60, Card);
        box.cornerRadius = 12;
        box.outlineWidth = 4;
        box.outlineColor = Green;
        var check = Box(box.Owner, "Check", 12, 12, 36, 36, Green);
        check.cornerRadius = 8;
        var label = Label.Create("Label", o, caption, 34, Ink);
        label.alignment = TextAnchor.MiddleLeft;
        Place(label.Rect!, 80, 0, 240, 70);
        var t = o.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        // Set after graphic is assigned, and without raising the change event.
        t.SetIsOnWithoutNotify(on);
        t.interactable = interactable;
    }

    /// <summary>
    /// Builds a 280 by 60 control from a background bar, a fill inside its own area and a handle
    /// inside another, then hands fill and handle to the Slider. The fill area has the same
    /// rectangle as the bar, so the fill lies exactly along it.
    /// </summary>
    static void MakeSlider(SceneObject root, string name, float x, float y, float value, bool interactable)
    {
        var o = new SceneObject(name);
        o.AddComponent<UiRect>();
        o.SetParent(root);
        Place(o.Rect!, x, y, 280, 60);
        var back = Box(o, "Background", 0, 20, 280, 20, Color.Hex("#DDDDDD"));
        back.cornerRadius = 10;
        var fillArea = new SceneObject("Fill Area");
        fillArea.AddComponent<UiRect>();
        fillArea.SetParent(o);
        Place(fillArea.Rect!, 0, 20, 280, 20);
        var fill = new SceneObject("Fill");
        var fillImg = fill.AddComponent<Image>();
        fillImg.color = Green;
        fillImg.cornerRadius = 10;
        fill.SetParent(fillArea);
        fill.Rect!.Stretch();
        var handleArea = new SceneObject("Handle Area");
        handleArea.AddComponent<UiRect>();
        handleArea.SetParent(o);
        // Insets of 5 at top and bottom leave 50 of the 60 units, which matches the handle's width
        // of 50; its radius of 25 is half of that, making a round knob.
        handleArea.Rect!.Stretch(0, 5, 0, 5);
        var handle = new SceneObject("Handle");
        var handleImg = handle.AddComponent<Image>();
        handleImg.color = Card;
        handleImg.cornerRadius = 25;
        handleImg.outlineWidth = 4;
        handleImg.outlineColor = Green;
        handle.SetParent(handleArea);
        handle.Rect!.sizeDelta = new Vector2(50, 0);
        var s = o.AddComponent<Slider>();
        s.targetGraphic = handleImg;
        s.fillRect = fill.Rect;
        s.handleRect = handle.Rect;
        // Comes after both rects are assigned, so the slider already knows the parts that show the
        // value.
        s.SetValueWithoutNotify(value);
        s.interactable = interactable;
    }
}
