/*
 * Builds widget graphics from coloured rounded rects. Place sets a rect's layout, Shape uses it to
 * add one image that ignores taps, and IconButton uses both to make a round button whose icon is a
 * set of Shape children. Icon measures are fractions of the button's size, so the icon scales with
 * it.
 */
using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Shapes the widgets draw by code: placed rects, rounded shapes and round icon buttons.</summary>
public static class WidgetArt
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Both anchors share one point, so sizeDelta is the full size and not a difference from the
    /// parent's size. The same rect is returned so calls can be chained.
    /// </summary>
    public static UiRect Place(UiRect r, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        r.SetAnchors(anchor, anchor);
        r.pivot = pivot ?? Centre;
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return r;
    }

    /// <summary>A rounded rect that takes no taps.</summary>
    public static Image Shape(string name, SceneObject parent, Vector2 position, Vector2 size, Color color, float radius, float rotation = 0f)
    {
        var r = Place(UiRect.Create(name, parent), Centre, position, size);
        r.rotation = rotation;
        var img = r.Owner.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        // Icon parts lie over their button and must not catch the taps meant for it.
        img.raycastTarget = false;
        return img;
    }

    public enum Icon { Close, Pause, Clear, Open }

    /// <summary>A round button with a drawn icon (no text to translate).</summary>
    public static Button IconButton(string name, SceneObject parent, Vector2 anchor, Vector2 position, float size, Color fill, Color ink, Icon icon)
    {
        var r = Place(UiRect.Create(name, parent), anchor, position, new Vector2(size, size));
        var img = r.Owner.AddComponent<Image>();
        img.color = fill;
        img.cornerRadius = size / 2f;
        var button = r.Owner.AddComponent<Button>();
        button.targetGraphic = img;
        float bar = size * 0.1f, len = size * 0.5f;
        var o = r.Owner;
        switch (icon)
        {
            case Icon.Close:
                Shape("Bar1", o, Vector2.Zero, new Vector2(len, bar), ink, bar / 2f, 45f);
                Shape("Bar2", o, Vector2.Zero, new Vector2(len, bar), ink, bar / 2f, -45f);
                break;
            case Icon.Pause:
                // At size 100 the bars are 13 wide and centred 20 apart, which leaves a gap of 7.
                Shape("Bar1", o, new Vector2(-size * 0.1f, 0f), new Vector2(bar * 1.3f, len), ink, bar / 2f);
                Shape("Bar2", o, new Vector2(size * 0.1f, 0f), new Vector2(bar * 1.3f, len), ink, bar / 2f);
                break;
            case Icon.Clear:
                // At size 100 the lid spans y 15 to 25 and the bin -25 to 15, so they just touch.
                Shape("Lid", o, new Vector2(0f, size * 0.2f), new Vector2(len, bar), ink, bar / 2f);
                Shape("Bin", o, new Vector2(0f, -size * 0.05f), new Vector2(len * 0.75f, len * 0.8f), ink, bar / 2f);
                break;
            case Icon.Open:
                // An arrow leaving a box up and to the right.
                Shape("Box", o, new Vector2(-size * 0.04f, -size * 0.04f), new Vector2(len * 0.85f, len * 0.85f), ink, bar / 2f);
                // Painted in the button's fill over Box, so it must be added after it. At size 100
                // a 22.5 hole in a 42.5 box leaves an outline 10 wide, one bar.
                Shape("Hole", o, new Vector2(-size * 0.04f, -size * 0.04f), new Vector2(len * 0.85f - 2f * bar, len * 0.85f - 2f * bar), fill, bar / 4f);
                Shape("Shaft", o, new Vector2(size * 0.06f, size * 0.06f), new Vector2(len * 0.8f, bar), ink, bar / 2f, 45f);
                Shape("HeadA", o, new Vector2(size * 0.17f, size * 0.2f), new Vector2(len * 0.4f, bar), ink, bar / 2f);
                Shape("HeadB", o, new Vector2(size * 0.2f, size * 0.17f), new Vector2(bar, len * 0.4f), ink, bar / 2f);
                break;
        }
        return button;
    }
}
