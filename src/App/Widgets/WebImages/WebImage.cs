using Brintu.App.Screens;
using Brintu.App.State;
using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>
/// Shows the picture of a web address in an image view, through the scene's shared <see cref="PictureCache"/>
/// (memory, then disk, then a download). The placeholder shows while the picture loads and when it cannot
/// be had (404, not a picture, too large). An answer that arrives after the view was given another address
/// is dropped, so a recycled list row never shows the previous friend's avatar.
/// </summary>
public sealed class WebImage : Component
{
    public string imageUrl = "";
    public GlobalString? globalImageUrl;
    public string loadUrl = "";
    public RawImage? imageRawImage;
    public bool executeOnStart;
    /// <summary>Shown while loading and on failure; none leaves the view empty.</summary>
    public ITexture? placeholder;

    /// <summary>The cache to use; the scene's when not set.</summary>
    public PictureCache? cache;

    CachedPicture? shown;
    Action<string, CachedPicture?>? answer;

    /// <summary>True while the current address is being fetched.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The picture the view shows now, or null (placeholder or nothing).</summary>
    public CachedPicture? Shown => shown;

    protected override void OnCreated() => answer = OnAnswer;

    protected override void OnStart()
    {
        if (executeOnStart) Execute();
    }

    public void Execute()
    {
        string url = globalImageUrl != null ? globalImageUrl.value ?? "" : imageUrl ?? "";
        if (url.Length == 0)
        {
            if (globalImageUrl == null && loadUrl.Length == 0) return;
            loadUrl = "";
            IsLoading = false;
            Show(null);
            return;
        }
        // Redrawn rows ask again for what they already show: nothing to do.
        if (url == loadUrl && (shown != null || IsLoading)) return;
        loadUrl = url;
        var c = Cache;
        var hit = c.Get(url, answer!);
        IsLoading = hit == null;
        Show(hit);
    }

    PictureCache Cache => cache ??= PictureCache.For(Owner.Scene!);

    void OnAnswer(string url, CachedPicture? picture)
    {
        // Only the address the view shows now: a late answer for an earlier one is dropped.
        if (IsDestroyed || !IsLoading || url != loadUrl) return;
        IsLoading = false;
        Show(picture);
    }

    void Show(CachedPicture? picture)
    {
        if (!ReferenceEquals(picture, shown))
        {
            PictureCache.Retain(picture);
            var old = shown;
            shown = picture;
            if (old != null) Cache.Release(old);
        }
        if (imageRawImage != null) imageRawImage.texture = picture?.Texture ?? placeholder;
    }

    protected override void OnDestroyed()
    {
        if (shown != null) cache?.Release(shown);
        shown = null;
    }
}
