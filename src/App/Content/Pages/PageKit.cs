using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;
using Brintu.App.Localisation;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The building blocks every page of the app is made of, so all pages share one look: page roots, localised
/// and variable-bound labels, large buttons with a pressed state, text fields, check boxes and cards.
/// </summary>
public static class PageKit
{
    public const float FieldHeight = 128f;
    public const float ButtonHeight = 150f;
    const float Lip = 10f;

    /// <summary>A full-size view root (page, popup or overlay) on the navigator.</summary>
    public static ViewsHandler_View ViewRoot(SceneObject o, Assets a, ViewType type = ViewType.Page)
    {
        o.AddComponent<UiRect>().Stretch();
        o.AddComponent<GroupSettings>();
        return o.AddComponent<ViewsHandler_View>(v => { v.theViewsHandler = a.Navigation.viewsHandler; v.theViewType = type; });
    }

    static Label NewLabel(SceneObject parent, string name, string text, float size, Color color, FontStyle style, TextAnchor align)
    {
        var l = Label.Create(name, parent, text, size, color);
        l.fontStyle = style;
        l.alignment = align;
        l.raycastTarget = false;
        l.bestFit = true;
        l.maxSize = size;
        l.minSize = MathF.Max(18f, size * 0.55f);
        return l;
    }

    /// <summary>A label showing the service's text for <paramref name="key"/>, <paramref name="english"/> until the table has it.</summary>
    public static Label Text(SceneObject parent, string name, string key, string english, float size, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = NewLabel(parent, name, english, size, color, style, align);
        Localise(l, key, english);
        return l;
    }

    public static void Localise(Label label, string key, string english) =>
        label.Owner.AddComponent<Brintu_LocalizeStringComponent>(c => { c.entryName = key; c.localizedText = label; c.defaultText = english; });

    /// <summary>A label that always shows the value of <paramref name="value"/>.</summary>
    public static Label Bound(SceneObject parent, string name, GlobalString value, float size, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = NewLabel(parent, name, value.value ?? "", size, color, style, align);
        l.Owner.AddComponent<GlobalString_Label>(b => { b.source = value; b.label = l; });
        return l;
    }

    /// <summary>A label whose text the page's code sets (headings from the service's lists).</summary>
    public static Label Plain(SceneObject parent, string name, string text, float size, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter) =>
        NewLabel(parent, name, text, size, color, style, align);

    /// <summary>A rounded card with a soft shadow, placed by its top edge.</summary>
    public static UiRect Card(SceneObject parent, string name, float top, Vector2 size, Color? color = null)
    {
        var shadow = ContentArtwork.At(UiRect.Create(name + "Shadow", parent), top + 14f, size);
        shadow.Owner.AddComponent<Image>(i => { i.color = new Color(0.04f, 0.02f, 0.12f, 0.35f); i.cornerRadius = Palette.Radius; i.raycastTarget = false; });
        var card = ContentArtwork.At(UiRect.Create(name, parent), top, size);
        card.Owner.AddComponent<Image>(i => { i.color = color ?? Palette.Card; i.cornerRadius = Palette.Radius; });
        return card;
    }

    /// <summary>
    /// A large button: a coloured face on a darker lip, lighter under the mouse and pressed down into the
    /// lip while held; its caption is localised.
    /// </summary>
    public static Button BigButton(SceneObject parent, string name, string key, string english, Vector2 size,
        Color face, Color lip, Color? textColor = null)
    {
        var b = ButtonShell(parent, name, size, face, lip);
        var caption = NewLabel(b.targetGraphic!.Owner, "Text", english, MathF.Min(size.Y * 0.36f, Palette.TextHeading), textColor ?? Palette.OnDark, FontStyle.Bold, TextAnchor.MiddleCenter);
        caption.rectTransform.Stretch(24f, 8f, 24f, 8f);
        caption.wrap = false;
        Localise(caption, key, english);
        return b;
    }

    /// <summary>The face-on-lip button without a caption (for icons).</summary>
    public static Button ButtonShell(SceneObject parent, string name, Vector2 size, Color face, Color lip)
    {
        var root = UiRect.Create(name, parent);
        root.SetSize(size);
        float radius = MathF.Min(Palette.ButtonRadius, size.Y * 0.5f);
        root.Owner.AddComponent<Image>(i => { i.color = lip; i.cornerRadius = radius; });
        var faceRect = UiRect.Create("Face", root.Owner);
        faceRect.Stretch(0f, Lip, 0f, 0f);
        var faceImage = faceRect.Owner.AddComponent<Image>(i => { i.color = face; i.cornerRadius = radius; i.raycastTarget = false; });
        var button = root.Owner.AddComponent<Button>(btn =>
        {
            btn.targetGraphic = faceImage;
            btn.colors = new ColorBlock
            {
                normalColor = Color.White,
                highlightedColor = new Color(1f, 1f, 1f),
                pressedColor = new Color(0.86f, 0.86f, 0.86f),
                disabledColor = new Color(0.75f, 0.75f, 0.8f, 0.45f),
                colorMultiplier = 1f,
            };
        });
        root.Owner.AddComponent<PressedShift>(p => { p.button = button; p.face = faceRect; p.depth = Lip; });
        return button;
    }

    /// <summary>A text-only button (links such as "No account yet?").</summary>
    public static Button LinkButton(SceneObject parent, string name, string key, string english, Vector2 size, Color color, float textSize = Palette.TextBody)
    {
        var root = UiRect.Create(name, parent);
        root.SetSize(size);
        // An invisible hit area the size of the link.
        var hit = root.Owner.AddComponent<Image>(i => i.color = Color.White.WithAlpha(0f));
        var caption = NewLabel(root.Owner, "Text", english, textSize, color, FontStyle.Bold, TextAnchor.MiddleCenter);
        caption.rectTransform.Stretch();
        caption.wrap = false;
        Localise(caption, key, english);
        return root.Owner.AddComponent<Button>(b =>
        {
            b.targetGraphic = caption;
            b.colors = new ColorBlock
            {
                normalColor = Color.White, highlightedColor = new Color(0.85f, 0.85f, 1f),
                pressedColor = new Color(0.65f, 0.65f, 0.8f), disabledColor = new Color(1f, 1f, 1f, 0.4f), colorMultiplier = 1f,
            };
            _ = hit;
        });
    }

    /// <summary>A rounded text field with a localised placeholder.</summary>
    public static InputField Field(SceneObject parent, string name, string key, string english, ContentType type, float width)
    {
        var root = UiRect.Create(name, parent);
        root.SetSize(new Vector2(width, FieldHeight));
        var bg = root.Owner.AddComponent<Image>(i =>
        {
            i.color = Palette.CardSoft; i.cornerRadius = 28f; i.outlineWidth = 4f; i.outlineColor = Palette.CardLine;
        });
        var field = root.Owner.AddComponent<InputField>(f =>
        {
            f.targetGraphic = bg;
            f.contentType = type;
            f.characterLimit = 128;
            f.caretColor = Palette.Accent;
            f.caretWidth = 4f;
        });
        var ph = NewLabel(root.Owner, "Placeholder", english, Palette.TextBody, Palette.InkSoft, FontStyle.Normal, TextAnchor.MiddleLeft);
        ph.wrap = false;
        ph.rectTransform.Stretch(36f, 10f, 36f, 10f);
        Localise(ph, key, english);
        var text = Label.Create("Text", root.Owner, "", Palette.TextBody, Palette.Ink);
        text.alignment = TextAnchor.MiddleLeft;
        text.raycastTarget = false;
        text.wrap = false;
        text.richText = false;
        text.rectTransform.Stretch(36f, 10f, 36f, 10f);
        field.placeholder = ph;
        field.textComponent = text;
        root.Owner.AddComponent<FieldFocusOutline>(o => { o.field = field; o.background = bg; });
        return field;
    }

    /// <summary>A check box with a localised caption to its right; the whole row toggles.</summary>
    public static Toggle Check(SceneObject parent, string name, string key, string english, float width)
    {
        var root = UiRect.Create(name, parent);
        root.SetSize(new Vector2(width, 110f));
        var hit = root.Owner.AddComponent<Image>(i => i.color = Color.White.WithAlpha(0f));
        var box = UiRect.Create("Box", root.Owner);
        box.LeftStrip(80f, new Padding(0f, 0f, 15f, 15f));
        var boxImage = box.Owner.AddComponent<Image>(i =>
        {
            i.color = Palette.CardSoft; i.cornerRadius = 20f; i.outlineWidth = 4f; i.outlineColor = Palette.CardLine; i.raycastTarget = false;
        });
        var mark = ContentArtwork.Shape("Check", box.Owner, Vector2.Zero, new Vector2(52f, 52f), Palette.Go, 14f);
        var caption = NewLabel(root.Owner, "Text", english, Palette.TextSmall, Palette.Ink, FontStyle.Normal, TextAnchor.MiddleLeft);
        caption.rectTransform.Stretch(104f, 0f, 0f, 0f);
        Localise(caption, key, english);
        _ = hit;
        return root.Owner.AddComponent<Toggle>(t => { t.targetGraphic = boxImage; t.graphic = mark; });
    }

    /// <summary>A round button drawn with an icon (settings, back).</summary>
    public static Button IconButton(SceneObject parent, string name, float size, Color face, Action<SceneObject, float> icon)
    {
        var root = UiRect.Create(name, parent);
        root.SetSize(new Vector2(size, size));
        var bg = root.Owner.AddComponent<Image>(i => { i.color = face; i.cornerRadius = size * 0.5f; });
        var holder = UiRect.Create("Icon", root.Owner);
        holder.SetSize(new Vector2(size, size));
        icon(holder.Owner, size * 0.55f);
        return root.Owner.AddComponent<Button>(b => b.targetGraphic = bg);
    }

    // Builders on a node: the control is created in the node (a container places it; elsewhere the page
    // places it with an anchoring preset), and the handle's rect is never null.

    public static UiNode<Label> Text(UiNode parent, string name, string key, string english, float size, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter) =>
        parent.Add(Text(parent.ChildParent, name, key, english, size, color, style, align));

    public static UiNode<Label> Bound(UiNode parent, string name, GlobalString value, float size, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter) =>
        parent.Add(Bound(parent.ChildParent, name, value, size, color, style, align));

    public static UiNode<Label> Plain(UiNode parent, string name, string text, float size, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter) =>
        parent.Add(Plain(parent.ChildParent, name, text, size, color, style, align));

    /// <summary>
    /// A rounded card with a soft shadow: <paramref name="place"/> places its frame (an anchoring preset, or
    /// the frame's sizing in a container) and the card fills the frame. Returns the card, to fill.
    /// </summary>
    public static UiNode Card(UiNode parent, string name, Action<UiNode> place, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(place);
        var frame = parent.Box(name + "Frame");
        place(frame);
        frame.Box(name + "Shadow").Stretch(new Padding(0f, 0f, 14f, -14f))
            .With<Image>(i => { i.color = new Color(0.04f, 0.02f, 0.12f, 0.35f); i.cornerRadius = Palette.Radius; i.raycastTarget = false; });
        return frame.Box(name).Stretch().With<Image>(i => { i.color = color ?? Palette.Card; i.cornerRadius = Palette.Radius; });
    }

    /// <summary>A large button of <paramref name="size"/> (its natural size; a container may change it).</summary>
    public static UiNode<Button> BigButton(UiNode parent, string name, string key, string english, Vector2 size,
        Color face, Color lip, Color? textColor = null) =>
        parent.Add(BigButton(parent.ChildParent, name, key, english, size, face, lip, textColor));

    public static UiNode<Button> ButtonShell(UiNode parent, string name, Vector2 size, Color face, Color lip) =>
        parent.Add(ButtonShell(parent.ChildParent, name, size, face, lip));

    public static UiNode<Button> LinkButton(UiNode parent, string name, string key, string english, Vector2 size, Color color, float textSize = Palette.TextBody) =>
        parent.Add(LinkButton(parent.ChildParent, name, key, english, size, color, textSize));

    public static UiNode<InputField> Field(UiNode parent, string name, string key, string english, ContentType type, float width) =>
        parent.Add(Field(parent.ChildParent, name, key, english, type, width));

    public static UiNode<Toggle> Check(UiNode parent, string name, string key, string english, float width) =>
        parent.Add(Check(parent.ChildParent, name, key, english, width));

    public static UiNode<Button> IconButton(UiNode parent, string name, float size, Color face, Action<SceneObject, float> icon) =>
        parent.Add(IconButton(parent.ChildParent, name, size, face, icon));

    /// <summary>
    /// The header of a page on the background: a round back button at the left running <paramref name="back"/>
    /// and the localised title in the middle.
    /// </summary>
    public static UiNode Header(UiNode page, string titleKey, string title, Action back)
    {
        var header = Header(page, back);
        Text(header, "Title", titleKey, title, Palette.TextTitle, Palette.OnDark, FontStyle.Bold).Setup(r => r.Stretch(190f, 0f, 190f, 0f));
        return header;
    }

    /// <summary>The header strip with the back button only.</summary>
    public static UiNode Header(UiNode page, Action back)
    {
        ArgumentNullException.ThrowIfNull(back);
        var header = page.Box("Header").TopStrip(HeaderHeight, new Padding(0f, 0f, 70f, 0f));
        IconButton(header, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark))
            .Setup(r => r.LeftStrip(120f, new Padding(50f, 0f, 0f, 0f))).Part.onClick.AddListener(() => back());
        return header;
    }

    public const float HeaderHeight = 120f;

    /// <summary>Tab moves on, Enter on the last field submits: every field's Enter runs <paramref name="submit"/>.</summary>
    public static void SubmitOnEnter(Action submit, params InputField[] fields)
    {
        foreach (var f in fields) f.onSubmit.AddListener(_ => submit());
    }
}
