using System.Numerics;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>Looks of a picker wheel built by code.</summary>
public sealed class PickerWheelStyle
{
    public float rowHeight = 90f;
    public float maxFontSize = 60f;
    public Color textColor = Palette.Ink;
    public Color background = new(1f, 1f, 1f, 0f);
    public Color highlight = Palette.CardLine.WithAlpha(0.6f);
    public float cornerRadius = 24f;
    public FontStyle fontStyle = FontStyle.Bold;
}

/// <summary>Builds a picker wheel: a masked viewport catching the pointer, a highlight band behind the middle row, and the content.</summary>
public static class PickerWheelBuilder
{
    /// <summary>
    /// Makes the wheel under <paramref name="parent"/> with the given size (canvas units); place it with the
    /// returned component's rect. Fill it with <see cref="ScrollMechanic.Initialize"/>.
    /// </summary>
    public static ScrollMechanic Create(SceneObject parent, string name, Vector2 size, PickerWheelStyle? style = null, bool mouseWheel = true)
    {
        var s = style ?? new PickerWheelStyle();
        var view = new SceneObject(name);
        view.AddComponent<UiRect>(r => r.sizeDelta = size);
        view.AddComponent<Image>(i => { i.color = s.background; i.cornerRadius = s.cornerRadius; });
        view.AddComponent<Mask>();

        var band = UiRect.Create("Highlight", view);
        band.SetAnchors(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f));
        band.sizeDelta = new Vector2(0f, s.rowHeight);
        band.Owner.AddComponent<Image>(i => { i.color = s.highlight; i.cornerRadius = s.rowHeight * 0.3f; i.raycastTarget = false; });

        var content = UiRect.Create("Content", view);
        content.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var flow = content.Owner.AddComponent<AutoSizeLayoutScrollFlow>(f => { f.isVertical = true; f.isResizeSelf = true; });

        var rowTemplate = new Template("Row", row =>
        {
            row.AddComponent<UiRect>();
            var label = Label.Create("Text", row, "", s.maxFontSize, s.textColor);
            label.rectTransform.Stretch();
            label.alignment = TextAnchor.MiddleCenter;
            label.wrap = false;
            label.overflow = TextOverflow.Ellipsis;
            label.fontStyle = s.fontStyle;
            label.raycastTarget = false;
        });

        var wheel = view.AddComponent<ScrollMechanic>(w =>
        {
            w.templateValues = rowTemplate;
            w.contentTarget = content;
            w.contentSize = flow;
            w.heightTemplate = s.rowHeight;
            w.maxFontSize = s.maxFontSize;
            w.isCanUseMouseWheel = mouseWheel;
        });
        view.SetParent(parent);
        return wheel;
    }

    /// <summary>
    /// A ready wheel of <paramref name="labels"/> with entry <paramref name="selected"/> in the middle; turned by
    /// mouse drag, touch and mouse wheel. <paramref name="onSelectedChanged"/> receives the entry now in the middle
    /// each time it changes. With <paramref name="localizedPrompt"/> the first row shows the table's "choose" text.
    /// </summary>
    public static ScrollMechanic Create(SceneObject parent, string name, Vector2 size, IReadOnlyList<string> labels,
        Action<int>? onSelectedChanged, int selected = 0, bool localizedPrompt = false, bool endless = false, PickerWheelStyle? style = null)
    {
        var wheel = Create(parent, name, size, style);
        if (onSelectedChanged != null) wheel.onCenterChanged.AddListener(onSelectedChanged);
        wheel.Initialize(labels, endless, selected, localizedPrompt);
        return wheel;
    }
}
