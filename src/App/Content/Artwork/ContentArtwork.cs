using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>
/// The app's own drawings, made of rounded rectangles and circles: the night-sky background, the coin
/// logo, a spinner and a few icons. Everything is drawn by code, so the repository holds no images.
/// </summary>
public static class ContentArtwork
{
    /// <summary>Places a rect by its top edge: <paramref name="top"/> canvas units below the parent's top, centred plus <paramref name="x"/>.</summary>
    public static UiRect At(UiRect r, float top, Vector2 size, float x = 0f)
    {
        r.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        r.pivot = new Vector2(0.5f, 1f);
        r.sizeDelta = size;
        r.anchoredPosition = new Vector2(x, -top);
        return r;
    }

    /// <summary>A shape centred at <paramref name="centre"/> (from the parent's centre); radius = half the smaller side makes a circle.</summary>
    public static Image Shape(string name, SceneObject parent, Vector2 centre, Vector2 size, Color color, float radius, float rotation = 0f)
    {
        var r = UiRect.Create(name, parent);
        r.sizeDelta = size;
        r.anchoredPosition = centre;
        if (rotation != 0f) r.rotation = rotation;
        var img = r.Owner.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = false;
        return img;
    }

    public static Image Circle(string name, SceneObject parent, Vector2 centre, float diameter, Color color) =>
        Shape(name, parent, centre, new Vector2(diameter, diameter), color, diameter * 0.5f);

    /// <summary>The full-page background: a vertical gradient from the palette's top to bottom colour with a few soft stars.</summary>
    public static void Background(SceneObject parent)
    {
        var root = UiRect.Create("Background", parent);
        root.Stretch();
        root.Owner.AddComponent<Image>(i => i.color = Palette.BackgroundBottom);
        const int bands = 24;
        for (int i = 0; i < bands; i++)
        {
            var band = UiRect.Create("Band", root.Owner);
            band.SetAnchors(new Vector2(0f, 1f - (i + 1) / (float)bands), new Vector2(1f, 1f - i / (float)bands));
            // A hair of overlap hides seams between bands.
            band.sizeDelta = new Vector2(0f, 2f);
            band.Owner.AddComponent<Image>(img =>
            {
                img.color = Color.Lerp(Palette.BackgroundTop, Palette.BackgroundBottom, i / (float)(bands - 1));
                img.raycastTarget = false;
            });
        }
        (float x, float y, float d, float a)[] stars =
        [
            (-330f, 700f, 14f, 0.7f), (330f, 760f, 10f, 0.5f), (-180f, 640f, 8f, 0.45f), (420f, 520f, 16f, 0.35f),
            (-460f, 300f, 10f, 0.4f), (260f, 860f, 8f, 0.6f), (-300f, -700f, 12f, 0.25f), (380f, -820f, 10f, 0.3f),
        ];
        foreach (var s in stars) Circle("Star", root.Owner, new Vector2(s.x, s.y), s.d, Palette.OnDark.WithAlpha(s.a));
        // Two large faint planets give depth behind the cards.
        Circle("Glow", root.Owner, new Vector2(-520f, 980f), 760f, Palette.Accent.WithAlpha(0.18f));
        Circle("Glow", root.Owner, new Vector2(560f, -980f), 900f, Palette.Accent.WithAlpha(0.12f));
    }

    /// <summary>The logo: a gold coin with a star, and the word mark under it when <paramref name="withName"/>.</summary>
    public static UiRect Logo(SceneObject parent, float size, bool withName = true)
    {
        var root = UiRect.Create("Logo", parent);
        root.sizeDelta = new Vector2(size * 2.4f, withName ? size * 1.55f : size);
        float coinY = withName ? root.sizeDelta.Y * 0.5f - size * 0.5f : 0f;
        var coin = UiRect.Create("Coin", root.Owner);
        coin.sizeDelta = new Vector2(size, size);
        coin.anchoredPosition = new Vector2(0f, coinY);
        Circle("Shadow", coin.Owner, new Vector2(0f, -size * 0.05f), size, Palette.GoldDeep);
        Circle("Face", coin.Owner, Vector2.Zero, size * 0.96f, Palette.Gold);
        Circle("Rim", coin.Owner, Vector2.Zero, size * 0.78f, Palette.GoldDeep);
        Circle("Inner", coin.Owner, Vector2.Zero, size * 0.72f, Palette.Gold);
        Star(coin.Owner, Vector2.Zero, size * 0.42f, Palette.OnDark);
        Circle("Shine", coin.Owner, new Vector2(-size * 0.22f, size * 0.24f), size * 0.14f, Palette.OnDark.WithAlpha(0.55f));
        if (withName)
        {
            // The word mark is part of the artwork, like the coin: it is the product's name, not a text to translate.
            var name = Label.Create("Wordmark", root.Owner, "Brintu", size * 0.42f, Palette.OnDark);
            name.fontStyle = FontStyle.Bold;
            name.alignment = TextAnchor.MiddleCenter;
            name.wrap = false;
            name.raycastTarget = false;
            name.rectTransform.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
            name.rectTransform.pivot = new Vector2(0.5f, 0f);
            name.rectTransform.sizeDelta = new Vector2(0f, size * 0.5f);
        }
        return root;
    }

    /// <summary>A four-pointed sparkle: two long thin diamonds crossed.</summary>
    public static void Star(SceneObject parent, Vector2 centre, float size, Color color)
    {
        Diamond(parent, centre, size, new Vector3(0.36f, 1f, 1f), color);
        Diamond(parent, centre, size, new Vector3(1f, 0.36f, 1f), color);
    }

    /// <summary>A square turned by 45° inside a squashed holder: a rhombus of the given height.</summary>
    static void Diamond(SceneObject parent, Vector2 centre, float size, Vector3 squash, Color color)
    {
        var holder = UiRect.Create("Sparkle", parent);
        holder.sizeDelta = new Vector2(size, size);
        holder.anchoredPosition = centre;
        holder.localScale = squash;
        float side = size / MathF.Sqrt(2f);
        Shape("Diamond", holder.Owner, Vector2.Zero, new Vector2(side, side), color, 0f, 45f);
    }

    /// <summary>A ring of dots whose brightness the <see cref="Spinner"/> component runs round.</summary>
    public static Spinner SpinnerRing(SceneObject parent, float size, Color color)
    {
        var ring = UiRect.Create("Spinner", parent);
        ring.sizeDelta = new Vector2(size, size);
        const int count = 10;
        var dots = new Image[count];
        for (int i = 0; i < count; i++)
        {
            float rad = i * MathF.Tau / count;
            var p = new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * size * 0.4f;
            dots[i] = Circle("Dot", ring.Owner, p, size * 0.15f, color);
        }
        return ring.Owner.AddComponent<Spinner>(s => { s.dots = dots; s.color = color; });
    }

    /// <summary>A gear: a disc with eight teeth and a hole in the page's colour.</summary>
    public static void GearIcon(SceneObject parent, float size, Color color, Color hole)
    {
        for (int i = 0; i < 4; i++)
            Shape("Tooth", parent, Vector2.Zero, new Vector2(size * 0.22f, size * 0.96f), color, size * 0.05f, i * 45f);
        Circle("Disc", parent, Vector2.Zero, size * 0.72f, color);
        Circle("Hole", parent, Vector2.Zero, size * 0.3f, hole);
    }

    /// <summary>An arrow pointing left.</summary>
    public static void BackIcon(SceneObject parent, float size, Color color)
    {
        float t = size * 0.16f;
        Shape("Upper", parent, new Vector2(-size * 0.12f, size * 0.16f), new Vector2(size * 0.56f, t), color, t * 0.5f, 45f);
        Shape("Lower", parent, new Vector2(-size * 0.12f, -size * 0.16f), new Vector2(size * 0.56f, t), color, t * 0.5f, -45f);
    }

    /// <summary>A clock face with two hands.</summary>
    public static void ClockIcon(SceneObject parent, float size, Color color, Color face)
    {
        Circle("Rim", parent, Vector2.Zero, size, color);
        Circle("Face", parent, Vector2.Zero, size * 0.76f, face);
        Shape("Hour", parent, new Vector2(size * 0.1f, 0f), new Vector2(size * 0.26f, size * 0.1f), color, size * 0.05f);
        Shape("Minute", parent, new Vector2(0f, size * 0.14f), new Vector2(size * 0.1f, size * 0.32f), color, size * 0.05f);
    }

    /// <summary>A prize cup.</summary>
    public static void TrophyIcon(SceneObject parent, float size, Color color)
    {
        Circle("HandleL", parent, new Vector2(-size * 0.3f, size * 0.16f), size * 0.34f, color);
        Circle("HandleR", parent, new Vector2(size * 0.3f, size * 0.16f), size * 0.34f, color);
        Shape("Cup", parent, new Vector2(0f, size * 0.12f), new Vector2(size * 0.6f, size * 0.56f), color, size * 0.26f);
        Shape("Stem", parent, new Vector2(0f, -size * 0.22f), new Vector2(size * 0.14f, size * 0.24f), color, 0f);
        Shape("Base", parent, new Vector2(0f, -size * 0.38f), new Vector2(size * 0.5f, size * 0.14f), color, size * 0.06f);
    }

    /// <summary>A head and shoulders.</summary>
    public static void PersonIcon(SceneObject parent, float size, Color color)
    {
        Circle("Head", parent, new Vector2(0f, size * 0.2f), size * 0.4f, color);
        Shape("Body", parent, new Vector2(0f, -size * 0.26f), new Vector2(size * 0.8f, size * 0.42f), color, size * 0.2f);
    }

    /// <summary>A gift box (invitations).</summary>
    public static void GiftIcon(SceneObject parent, float size, Color box, Color ribbon)
    {
        Shape("Box", parent, new Vector2(0f, -size * 0.1f), new Vector2(size * 0.8f, size * 0.62f), box, size * 0.08f);
        Shape("Lid", parent, new Vector2(0f, size * 0.25f), new Vector2(size * 0.92f, size * 0.2f), box, size * 0.06f);
        Shape("RibbonV", parent, new Vector2(0f, 0f), new Vector2(size * 0.16f, size * 0.86f), ribbon, 0f);
        Circle("BowL", parent, new Vector2(-size * 0.14f, size * 0.42f), size * 0.22f, ribbon);
        Circle("BowR", parent, new Vector2(size * 0.14f, size * 0.42f), size * 0.22f, ribbon);
    }
}
