using System.Numerics;
using Brintu.Engine;
using Brintu.App.Dice;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The dice game's artwork, drawn by code: the regular dice (white, rounded, with pips), the gold bonus dice
/// with its number, the round slots and the failed-throw badge.
/// </summary>
public static class DiceArtwork
{
    public const int BonusFaces = 12;
    public static readonly Color DiceFaceColor = Color.Hex("#FFFDF7");
    public static readonly Color PipColor = Palette.Ink;

    /// <summary>
    /// A six-sided dice centred in <paramref name="parent"/>: its body (the rect that turns) carries the
    /// face and the animation player. Returns the body image.
    /// </summary>
    public static Image Dice(SceneObject parent, string name, float size, out DiceAnimator animator, Vector2 centre = default)
    {
        var holder = UiRect.Create(name, parent);
        holder.sizeDelta = new Vector2(size, size);
        holder.anchoredPosition = centre;
        var shadow = ContentArtwork.Shape("Shadow", holder.Owner, new Vector2(0, -size * 0.06f), new Vector2(size, size), new Color(0.04f, 0.02f, 0.12f, 0.35f), size * 0.2f);
        var shadowGroup = shadow.Owner.AddComponent<GroupSettings>();
        var body = ContentArtwork.Shape("Body", holder.Owner, Vector2.Zero, new Vector2(size, size), DiceFaceColor, size * 0.2f);
        body.outlineWidth = size * 0.025f;
        body.outlineColor = Palette.CardLine;
        // A soft lower bevel gives the cube some depth.
        var bevel = ContentArtwork.Shape("Bevel", body.Owner, new Vector2(0, -size * 0.36f), new Vector2(size * 0.8f, size * 0.12f), Palette.CardSoft, size * 0.06f);
        _ = bevel;
        var face = body.Owner.AddComponent<DiceFace>(f => f.faces = 6);
        float step = size * 0.27f, pip = size * 0.18f;
        for (int i = 0; i < 9; i++)
        {
            var at = new Vector2((i % 3 - 1) * step, (1 - i / 3) * step);
            face.pips[i] = ContentArtwork.Shape("Pip" + i, body.Owner, at, new Vector2(pip, pip), PipColor, pip * 0.5f);
        }
        face.shown = 0;
        face.SetFace(5);
        animator = body.Owner.AddComponent<DiceAnimator>(a => { a.face = face; a.body = body.rectTransform; a.faces = 6; });
        // The shadow goes wherever the dice goes, fades included.
        holder.Owner.AddComponent<DiceShadow>(d => { d.body = body; d.shadow = shadowGroup; });
        return body;
    }

    /// <summary>The bonus dice: a gold twelve-sided token drawn as a rounded octagon with its number.</summary>
    public static Image BonusDice(SceneObject parent, string name, float size, out DiceAnimator animator, Vector2 centre = default)
    {
        var holder = UiRect.Create(name, parent);
        holder.sizeDelta = new Vector2(size, size);
        holder.anchoredPosition = centre;
        var body = ContentArtwork.Shape("Body", holder.Owner, Vector2.Zero, new Vector2(size, size), Palette.Gold, size * 0.3f);
        body.raycastTarget = true;
        body.outlineWidth = size * 0.035f;
        body.outlineColor = Palette.GoldDeep;
        // A second square turned by 45° makes the eight corners of the token.
        var turned = ContentArtwork.Shape("Turned", body.Owner, Vector2.Zero, new Vector2(size * 0.86f, size * 0.86f), Palette.GoldDeep.WithAlpha(0.45f), size * 0.2f, 45f);
        _ = turned;
        var inner = ContentArtwork.Shape("Inner", body.Owner, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f), Palette.Card, size * 0.31f);
        _ = inner;
        var number = Label.Create("Number", body.Owner, "12", size * 0.34f, Palette.Ink);
        number.fontStyle = FontStyle.Bold;
        number.alignment = TextAnchor.MiddleCenter;
        number.raycastTarget = false;
        number.rectTransform.Stretch();
        var face = body.Owner.AddComponent<DiceFace>(f => { f.faces = BonusFaces; f.number = number; f.pips = []; });
        face.SetFace(BonusFaces);
        animator = body.Owner.AddComponent<DiceAnimator>(a => { a.face = face; a.body = body.rectTransform; a.faces = BonusFaces; });
        return body;
    }

    /// <summary>One round slot: a holder whose first child is the slot's image (a badge with the round's mark).</summary>
    public static SceneObject Slot(SceneObject parent, string name, string mark, bool bonus)
    {
        var holder = UiRect.Create(name, parent);
        holder.sizeDelta = new Vector2(120, 120);
        var badge = ContentArtwork.Shape("Badge", holder.Owner, Vector2.Zero, new Vector2(104, 104), bonus ? Palette.Gold : Palette.Accent, 30f);
        badge.outlineWidth = 6f;
        badge.outlineColor = bonus ? Palette.GoldDeep : Palette.OnDarkSoft;
        badge.Owner.AddComponent<GroupSettings>();
        var label = Label.Create("Mark", badge.Owner, mark, 52f, bonus ? Palette.Ink : Palette.OnDark);
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        label.rectTransform.Stretch();
        badge.Owner.AddComponent<DiceRoundSlot>(r => { r.badge = badge; r.mark = label; r.bonus = bonus; }).Show(SlotProgress.ToCome);
        return holder.Owner;
    }

    /// <summary>The failed-throw badge: a red disc with a white cross.</summary>
    public static void FailedBadge(SceneObject parent, Vector2 centre, float size)
    {
        ContentArtwork.Shape("FailDisc", parent, centre, new Vector2(size, size), Palette.Danger, size * 0.5f);
        ContentArtwork.Shape("FailBarA", parent, centre, new Vector2(size * 0.62f, size * 0.14f), Palette.OnDark, size * 0.07f, 45f);
        ContentArtwork.Shape("FailBarB", parent, centre, new Vector2(size * 0.62f, size * 0.14f), Palette.OnDark, size * 0.07f, -45f);
    }
}
