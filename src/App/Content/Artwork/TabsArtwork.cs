using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// Drawn shapes of the ticket tabs, their popups and the introduction: badges (finished, locked, waiting,
/// my turn), the popup card and its buttons, and the slide illustrations. Everything is made of rounded
/// rects and rotated bars, so the look scales and needs no picture files.
/// </summary>
public static class TabsArtwork
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A rect placed by anchor, position, size and pivot.</summary>
    public static UiRect Place(UiRect r, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        WidgetArt.Place(r, anchor, position, size, pivot);

    /// <summary>A rounded rect (a circle when the radius is half the size) that takes no taps.</summary>
    public static Image Shape(string name, SceneObject parent, Vector2 position, Vector2 size, Color color, float radius, float rotation = 0f) =>
        WidgetArt.Shape(name, parent, position, size, color, radius, rotation);

    static Image Disc(SceneObject parent, string name, float size, Color color) =>
        Shape(name, parent, Vector2.Zero, new Vector2(size, size), color, size / 2f);

    /// <summary>A round badge of the given size, outlined in white so it reads on any tab colour.</summary>
    static SceneObject Badge(string name, SceneObject parent, float size, Color fill)
    {
        var r = UiRect.Create(name, parent);
        r.sizeDelta = new Vector2(size, size);
        var img = r.Owner.AddComponent<Image>();
        img.color = fill;
        img.cornerRadius = size / 2f;
        img.outlineWidth = size * 0.08f;
        img.outlineColor = Palette.Card;
        img.raycastTarget = false;
        return r.Owner;
    }

    /// <summary>Finished: a green badge with a white tick.</summary>
    public static SceneObject FinishedBadge(SceneObject parent, float size)
    {
        var b = Badge("FinishedBadge", parent, size, Palette.Go);
        float bar = size * 0.13f;
        Shape("TickShort", b, new Vector2(-size * 0.12f, -size * 0.04f), new Vector2(size * 0.28f, bar), Palette.Card, 0f, -45f);
        Shape("TickLong", b, new Vector2(size * 0.07f, size * 0.02f), new Vector2(size * 0.46f, bar), Palette.Card, 0f, 50f);
        return b;
    }

    /// <summary>Locked: a grey badge with a padlock (shackle ring over a body).</summary>
    public static SceneObject LockedBadge(SceneObject parent, float size)
    {
        var b = Badge("LockedBadge", parent, size, Palette.Locked);
        float ring = size * 0.36f;
        Shape("Shackle", b, new Vector2(0f, size * 0.1f), new Vector2(ring, ring * 1.1f), Palette.Card, ring / 2f);
        Shape("ShackleHole", b, new Vector2(0f, size * 0.1f), new Vector2(ring * 0.5f, ring * 0.62f), Palette.Locked, ring / 4f);
        Shape("Body", b, new Vector2(0f, -size * 0.1f), new Vector2(size * 0.48f, size * 0.34f), Palette.Card, size * 0.06f);
        Shape("Keyhole", b, new Vector2(0f, -size * 0.1f), new Vector2(size * 0.08f, size * 0.14f), Palette.Locked, size * 0.04f);
        return b;
    }

    /// <summary>Waiting for the friend: a gold badge with a clock face.</summary>
    public static SceneObject WaitBadge(SceneObject parent, float size)
    {
        var b = Badge("WaitBadge", parent, size, Palette.Gold);
        Disc(b, "Face", size * 0.58f, Palette.Card);
        float hand = size * 0.07f;
        Shape("HourHand", b, new Vector2(0f, size * 0.08f), new Vector2(hand, size * 0.2f), Palette.Ink, 0f);
        Shape("MinuteHand", b, new Vector2(size * 0.08f, 0f), new Vector2(size * 0.2f, hand), Palette.Ink, 0f);
        Disc(b, "Pin", size * 0.1f, Palette.Ink);
        return b;
    }

    /// <summary>My turn: a red badge with a white play chevron.</summary>
    public static SceneObject MyTurnBadge(SceneObject parent, float size)
    {
        var b = Badge("MyTurnBadge", parent, size, Palette.Danger);
        float bar = size * 0.13f, len = size * 0.34f;
        Shape("ChevronUp", b, new Vector2(size * 0.02f, size * 0.1f), new Vector2(len, bar), Palette.Card, 0f, -40f);
        Shape("ChevronDown", b, new Vector2(size * 0.02f, -size * 0.1f), new Vector2(len, bar), Palette.Card, 0f, 40f);
        return b;
    }

    /// <summary>A rounded push button with a centred label (the label is returned for localising).</summary>
    public static Button PillButton(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, Color ink, string caption, out Label label)
    {
        var r = Place(UiRect.Create(name, parent), anchor, position, size);
        var img = r.Owner.AddComponent<Image>();
        img.color = fill;
        img.cornerRadius = size.Y / 2f;
        var button = r.Owner.AddComponent<Button>();
        button.targetGraphic = img;
        label = Label.Create("Label", r.Owner, caption, Palette.TextBody, ink);
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        label.Rect!.Stretch();
        return button;
    }

    /// <summary>A full-size dimming layer for popups: fades in, takes every tap below the popup.</summary>
    public static Template DimLayer() => new("DimLayer", o =>
    {
        var r = o.AddComponent<UiRect>();
        r.Stretch(-4000f, -4000f, -4000f, -4000f);
        o.AddComponent<Image>().color = Palette.Dim;
        o.AddComponent<GroupSettings>();
        o.AddComponent<ViewsHandler_DimPage>(d => d.fadeDuration = 0.25f);
    });

    /// <summary>A scratch card with a 4 × 3 grid, some fields scratched open.</summary>
    public static void TicketIllustration(SceneObject parent, Vector2 position)
    {
        var card = Shape("Card", parent, position, new Vector2(520f, 380f), Palette.Card, Palette.Radius).Owner;
        Shape("Band", card, new Vector2(0f, 150f), new Vector2(520f, 80f), Palette.Accent, 0f);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                bool open = (row * 4 + col) % 5 == 1;
                var pos = new Vector2(-186f + col * 124f, 50f - row * 100f);
                Shape("Field", card, pos, new Vector2(106f, 84f), open ? Palette.Gold : Palette.CardLine, 16f);
            }
    }

    /// <summary>A prize wheel: coloured slices around a hub with a pointer on top.</summary>
    public static void WheelIllustration(SceneObject parent, Vector2 position)
    {
        var r = Place(UiRect.Create("Wheel", parent), Centre, position, new Vector2(420f, 420f));
        var rim = r.Owner.AddComponent<Image>();
        rim.color = Palette.GoldDeep;
        rim.cornerRadius = 210f;
        rim.raycastTarget = false;
        Color[] slices = [Palette.Accent, Palette.Gold, Palette.Go, Palette.Danger];
        for (int i = 0; i < 8; i++)
        {
            var s = Place(UiRect.Create("Slice", r.Owner), Centre, Vector2.Zero, new Vector2(380f, 380f));
            var img = s.Owner.AddComponent<Image>();
            img.color = slices[i % slices.Length];
            img.type = ImageType.Filled;
            img.fillMethod = FillMethod.Radial360;
            img.fillAmount = (8 - i) / 8f;
            img.raycastTarget = false;
        }
        Disc(r.Owner, "Hub", 90f, Palette.Card);
        Shape("Pointer", parent, position + new Vector2(0f, 215f), new Vector2(56f, 56f), Palette.Card, 0f, 45f);
    }

    /// <summary>Two friends side by side: heads and shoulders in two colours.</summary>
    public static void FriendsIllustration(SceneObject parent, Vector2 position)
    {
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -120f : 120f;
            var colour = i == 0 ? Palette.Gold : Palette.Go;
            Shape("Shoulders", parent, position + new Vector2(x, -110f), new Vector2(240f, 180f), colour, 90f);
            Shape("Head", parent, position + new Vector2(x, 70f), new Vector2(150f, 150f), colour, 75f);
        }
        Shape("Heart", parent, position + new Vector2(0f, 190f), new Vector2(70f, 70f), Palette.Danger, 35f);
    }
}
