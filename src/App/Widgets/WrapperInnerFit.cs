/*
 * After an update, sizes the wrapper's sub views to its inner rect and pins them to their parent's
 * top left corner.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Screens;

namespace Brintu.App.Widgets;

/// <summary>Keeps the wrapped page as large as the wrapper's inner area (containers are as large as the root).</summary>
public sealed class WrapperInnerFit : Component
{
    public ViewsHandler_View? wrapper;
    public UiRect? inner;

    protected override void OnAfterUpdate()
    {
        if (wrapper == null || inner == null) return;
        var subs = wrapper.subViews;
        for (int i = 0; i < subs.Count; i++)
        {
            var r = subs[i].rectTransform;
            if (r == null) continue;
            var size = new Vector2(inner.width, inner.height);
            // A page that already fits is skipped, so its position is reset only when its anchors
            // or size had to change.
            if (r.anchorMin == new Vector2(0f, 1f) && r.anchorMax == new Vector2(0f, 1f) && r.sizeDelta == size) continue;
            r.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
            r.pivot = new Vector2(0f, 1f);
            r.sizeDelta = size;
            r.anchoredPosition = Vector2.Zero;
        }
    }
}
