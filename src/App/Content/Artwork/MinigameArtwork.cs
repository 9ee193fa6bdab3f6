/*
 * Builds small interface icons by adding flat rounded shapes to a scene object, with position,
 * size and corner radius all given as fractions of the caller's size. Lock gathers its shapes
 * under a new root and returns it, while Pause and Arrow add theirs straight to the given parent
 * and return nothing. Holes are shapes painted over earlier ones, so creation order matters.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The mini-games' icons drawn from rounded shapes.</summary>
public static class MinigameArtwork
{
    public static readonly Color StarOff = new(1f, 1f, 1f, 0.18f);

    /// <summary>A padlock: a ring-like shackle over a rounded body with a keyhole.</summary>
    public static SceneObject Lock(SceneObject parent, Vector2 centre, float size, Color color, Color hole)
    {
        var root = UiRect.Create("Lock", parent);
        root.sizeDelta = new Vector2(size, size);
        root.anchoredPosition = centre;
        ContentArtwork.Shape("Shackle", root.Owner, new Vector2(0, size * 0.18f), new Vector2(size * 0.56f, size * 0.62f), color, size * 0.28f);
        // Painted, not cut out, so the hole colour has to match what lies behind the icon. The
        // body comes next and hides the lower ends of both shackle shapes.
        ContentArtwork.Shape("ShackleHole", root.Owner, new Vector2(0, size * 0.14f), new Vector2(size * 0.32f, size * 0.44f), hole, size * 0.16f);
        ContentArtwork.Shape("Body", root.Owner, new Vector2(0, -size * 0.16f), new Vector2(size * 0.8f, size * 0.56f), color, size * 0.1f);
        ContentArtwork.Shape("Keyhole", root.Owner, new Vector2(0, -size * 0.14f), new Vector2(size * 0.12f, size * 0.22f), hole, size * 0.06f);
        return root.Owner;
    }

    /// <summary>The pause sign: two rounded bars.</summary>
    public static void Pause(SceneObject parent, float size, Color color)
    {
        ContentArtwork.Shape("BarLeft", parent, new Vector2(-size * 0.17f, 0), new Vector2(size * 0.2f, size * 0.62f), color, size * 0.06f);
        ContentArtwork.Shape("BarRight", parent, new Vector2(size * 0.17f, 0), new Vector2(size * 0.2f, size * 0.62f), color, size * 0.06f);
    }

    /// <summary>An arrow head pointing left (−1) or right (+1) or up (0), made of two turned bars.</summary>
    public static void Arrow(SceneObject parent, float size, int direction, Color color)
    {
        float len = size * 0.42f, thick = size * 0.13f;
        if (direction == 0)
        {
            ContentArtwork.Shape("A", parent, new Vector2(-size * 0.12f, 0), new Vector2(len, thick), color, thick * 0.5f, 45f);
            ContentArtwork.Shape("B", parent, new Vector2(size * 0.12f, 0), new Vector2(len, thick), color, thick * 0.5f, -45f);
            return;
        }
        // Shifts both bars away from the tip to balance the head. The direction also scales the
        // 45° turn, so only −1 and +1 give a true arrow head. The bars overlap at the tip, as half
        // their length reaches about 0.15 of the size vertically from centres 0.12 off the axis.
        float dx = direction * size * 0.06f;
        ContentArtwork.Shape("A", parent, new Vector2(-dx, size * 0.12f), new Vector2(len, thick), color, thick * 0.5f, -direction * 45f);
        ContentArtwork.Shape("B", parent, new Vector2(-dx, -size * 0.12f), new Vector2(len, thick), color, thick * 0.5f, direction * 45f);
    }
}
