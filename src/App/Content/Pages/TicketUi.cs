using System.Numerics;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Localisation;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>Small building blocks of the ticket pages.</summary>
static class TicketUi
{
    public static UiRect Box(SceneObject parent, string name, Vector2 size, Color color, float radius)
    {
        var r = UiRect.Create(name, parent);
        r.SetSize(size);
        var img = r.Owner.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return r;
    }

    /// <summary>A label with an English default that follows the service's table when one is loaded.</summary>
    public static Label Text(SceneObject parent, string name, string key, string english, float size, Color color, Vector2 at, FontStyle style = FontStyle.Normal)
    {
        var l = Plain(parent, name, english, size, color, at, style);
        Localise(l, key);
        return l;
    }

    public static void Localise(Label l, string key)
    {
        if (Brintu_LocalizationSystemManager.instance == null) return;
        l.Owner.AddComponent<Brintu_LocalizeStringComponent>(c => { c.entryName = key; c.localizedText = l; });
    }

    public static Label Plain(SceneObject parent, string name, string text, float size, Color color, Vector2 at, FontStyle style = FontStyle.Normal)
    {
        var l = Label.Create(name, parent, text, size, color);
        l.alignment = TextAnchor.MiddleCenter;
        l.wrap = true;
        l.fontStyle = style;
        l.raycastTarget = false;
        // A container places it; elsewhere it sits at <paramref name="at"/> from the parent's centre.
        l.rectTransform.CentredCard(new Vector2(820, size * 2.6f), at);
        return l;
    }

    /// <summary>A label that shows a variable's text.</summary>
    public static Label Bound(SceneObject parent, string name, GlobalString variable, float size, Color color, Vector2 at, FontStyle style = FontStyle.Normal)
    {
        var l = Plain(parent, name, variable.value ?? "", size, color, at, style);
        l.Owner.AddComponent<GlobalString_Label>(b => { b.label = l; b.source = variable; });
        return l;
    }

    /// <summary>A button whose caption shows a variable (or <paramref name="fallback"/> while it is empty).</summary>
    public static Button BoundButton(SceneObject parent, string name, GlobalString caption, Color background, Color text, Vector2 at, string fallback = "")
    {
        var b = Styled(parent, name, caption.value ?? fallback, background, text, at);
        var label = b.Owner.GetComponentInChildren<Label>()!;
        label.Owner.AddComponent<GlobalString_Label>(t => { t.label = label; t.source = caption; t.fallback = fallback; });
        return b;
    }

    /// <summary>The app's face-on-lip button with a bold caption, as on the sign-in and message pages.</summary>
    public static Button Styled(SceneObject parent, string name, string caption, Color face, Color text, Vector2 at, float width = 620f)
    {
        var b = PageKit.ButtonShell(parent, name, new Vector2(width, 116f), face, Lip(face));
        UiNode.Of(b.Owner).CentredCard(width, 116f, at);
        var label = Label.Create("Text", b.targetGraphic!.Owner, caption, Palette.TextBody, text);
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.wrap = false;
        label.raycastTarget = false;
        label.rectTransform.Stretch(24f, 8f, 24f, 8f);
        return b;
    }

    /// <summary>The darker edge under a button face.</summary>
    static Color Lip(Color face) => new(face.r * 0.72f, face.g * 0.72f, face.b * 0.72f, face.a);

    /// <summary>Keeps <paramref name="target"/> active exactly while the flag is true.</summary>
    public static void ShowWhile(SceneObject host, SceneObject target, GlobalBool flag)
    {
        target.SetActive(flag.value);
        host.AddComponent<GlobalBool_Active>(b => { b.target = target; b.source = flag; });
    }
}
