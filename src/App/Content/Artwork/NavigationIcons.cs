using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Content;

/// <summary>The icons of the home's navigation bar, drawn from rounded shapes like the rest of the artwork.</summary>
public static class NavigationIcons
{
    /// <summary>A ticket: a rounded card with a notch on each side and a torn line down its stub.</summary>
    public static void Ticket(SceneObject parent, float size, Color color, Color cut)
    {
        ContentArtwork.Shape("Card", parent, Vector2.Zero, new Vector2(size * 0.96f, size * 0.62f), color, size * 0.1f, -12f);
        var stub = UiRect.Create("Stub", parent);
        stub.sizeDelta = new Vector2(size, size);
        stub.rotation = -12f;
        ContentArtwork.Circle("NotchL", stub.Owner, new Vector2(-size * 0.48f, 0f), size * 0.22f, cut);
        ContentArtwork.Circle("NotchR", stub.Owner, new Vector2(size * 0.48f, 0f), size * 0.22f, cut);
        for (int i = -1; i <= 1; i++)
            ContentArtwork.Shape("Tear", stub.Owner, new Vector2(size * 0.2f, i * size * 0.16f), new Vector2(size * 0.06f, size * 0.09f), cut, size * 0.03f);
    }

    /// <summary>A podium of three steps, the winner's in the middle.</summary>
    public static void Rankings(SceneObject parent, float size, Color color)
    {
        float w = size * 0.3f, floor = -size * 0.42f;
        void Step(string name, float x, float h) =>
            ContentArtwork.Shape(name, parent, new Vector2(x, floor + h * 0.5f), new Vector2(w, h), color, size * 0.05f);
        Step("Second", -size * 0.33f, size * 0.46f);
        Step("First", 0f, size * 0.7f);
        Step("Third", size * 0.33f, size * 0.32f);
        ContentArtwork.Circle("Medal", parent, new Vector2(0f, size * 0.4f), size * 0.2f, color);
    }

    /// <summary>Two people side by side, the one behind a little smaller.</summary>
    public static void Friends(SceneObject parent, float size, Color color, Color gap)
    {
        ContentArtwork.Circle("HeadBack", parent, new Vector2(size * 0.2f, size * 0.22f), size * 0.3f, color);
        ContentArtwork.Shape("BodyBack", parent, new Vector2(size * 0.22f, -size * 0.18f), new Vector2(size * 0.56f, size * 0.36f), color, size * 0.16f);
        ContentArtwork.Circle("HeadGap", parent, new Vector2(-size * 0.14f, size * 0.14f), size * 0.42f, gap);
        ContentArtwork.Shape("BodyGap", parent, new Vector2(-size * 0.14f, -size * 0.3f), new Vector2(size * 0.74f, size * 0.46f), gap, size * 0.22f);
        ContentArtwork.Circle("Head", parent, new Vector2(-size * 0.14f, size * 0.14f), size * 0.34f, color);
        ContentArtwork.Shape("Body", parent, new Vector2(-size * 0.14f, -size * 0.3f), new Vector2(size * 0.62f, size * 0.36f), color, size * 0.18f);
    }

    /// <summary>A coin with a rim and a bar across its face.</summary>
    public static void Winnings(SceneObject parent, float size, Color color, Color face)
    {
        ContentArtwork.Circle("Coin", parent, Vector2.Zero, size * 0.92f, color);
        ContentArtwork.Circle("Face", parent, Vector2.Zero, size * 0.66f, face);
        ContentArtwork.Shape("Mark", parent, Vector2.Zero, new Vector2(size * 0.16f, size * 0.42f), color, size * 0.06f);
    }

    /// <summary>A die showing five.</summary>
    public static void Games(SceneObject parent, float size, Color color, Color pip)
    {
        ContentArtwork.Shape("Die", parent, Vector2.Zero, new Vector2(size * 0.84f, size * 0.84f), color, size * 0.2f, 8f);
        var face = UiRect.Create("Pips", parent);
        face.sizeDelta = new Vector2(size, size);
        face.rotation = 8f;
        float d = size * 0.22f;
        foreach (var (x, y) in new[] { (-1, 1), (1, 1), (0, 0), (-1, -1), (1, -1) })
            ContentArtwork.Circle("Pip", face.Owner, new Vector2(x * d, y * d), size * 0.15f, pip);
    }
}
