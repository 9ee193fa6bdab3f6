using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Screens;

/// <summary>
/// One entry of the home's navigation bar: the area's id, its label (table key and English default), the
/// page it opens, the icon drawn by code into a holder of the given size, an optional count shown as a
/// badge, and which pages count as being in the area (default: its own page).
/// </summary>
public sealed record NavigationArea(
    string Id,
    string LabelKey,
    string English,
    string PageId,
    Action<SceneObject, float, Color> DrawIcon,
    GlobalInt? Badge = null,
    Func<string, bool>? Contains = null)
{
    public bool IsCurrent(string pageId) => Contains?.Invoke(pageId) ?? string.Equals(pageId, PageId, StringComparison.Ordinal);
}
