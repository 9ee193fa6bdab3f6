using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Widgets;

namespace Brintu.App.Account;

/// <summary>
/// Keeps an avatar view on the user's picture address: a new address is loaded at once, and the drawn
/// placeholder (the person icon) shows while there is no picture. Compares references, so a steady frame costs nothing.
/// </summary>
public sealed class AvatarFollows : Component
{
    public GlobalString? source;
    public WebImage? image;
    public RawImage? view;
    public SceneObject? placeholder;
    string? shown;
    bool started;

    protected override void OnEnabled() => started = false;

    protected override void OnUpdate()
    {
        if (source == null || image == null) return;
        var url = source.value;
        if (!started || !ReferenceEquals(url, shown))
        {
            started = true;
            shown = url;
            image.Execute();
        }
        bool hasPicture = image.Shown != null;
        if (view != null && (view.color.a > 0f) != hasPicture) view.color = hasPicture ? Color.White : Color.White.WithAlpha(0f);
        if (placeholder != null && placeholder.ActiveSelf == hasPicture) placeholder.SetActive(!hasPicture);
    }
}
