using Brintu.Engine;

namespace Brintu.App.Tickets;

/// <summary>
/// A texture that code draws on: the CPU pixels (bottom row first) and the GPU texture made from them.
/// Without a renderer (tests, no window) only the pixels exist and uploads do nothing.
/// </summary>
public sealed class CanvasTexture
{
    public CanvasTexture(Picture picture, ITexture? texture = null, IRenderer? renderer = null)
    {
        ArgumentNullException.ThrowIfNull(picture);
        this.picture = picture;
        this.texture = texture;
        this.renderer = renderer;
    }

    public readonly Picture picture;
    public ITexture? texture { get; private set; }
    public IRenderer? renderer { get; }

    public int width => picture.Width;
    public int height => picture.Height;

    /// <summary>A canvas filled with one colour, with its texture when a renderer is given.</summary>
    public static CanvasTexture Create(IRenderer? renderer, int width, int height, Color32 fill)
    {
        var p = new Picture(width, height);
        p.Fill(fill);
        var tex = renderer?.CreateTexture(p);
        p.ClearDirty();
        return new CanvasTexture(p, tex, renderer);
    }

    /// <summary>Sends the pixels changed since the last upload (only that rectangle) to the texture.</summary>
    public bool Upload()
    {
        if (renderer == null || texture == null)
        {
            picture.ClearDirty();
            return false;
        }
        return renderer.UploadChanges(texture, picture);
    }

    bool uploadQueued;
    Scene? queuedIn;
    int queuedAtFrame;
    Action? uploadQueuedNow;

    /// <summary>
    /// Sends the changed rectangle once, just before the scene draws this frame: the brush calls of a frame
    /// share one upload of the union of their rectangles. Outside a running scene it uploads now.
    /// </summary>
    public void UploadBeforeDraw()
    {
        if (renderer == null || texture == null)
        {
            picture.ClearDirty();
            return;
        }
        var scene = Scene.Current;
        if (scene == null)
        {
            Upload();
            return;
        }
        // Asked for already in this frame of this scene; one asked for in a scene that stopped is asked again.
        if (uploadQueued && ReferenceEquals(queuedIn, scene) && queuedAtFrame == Time.FrameCount) return;
        uploadQueued = true;
        queuedIn = scene;
        queuedAtFrame = Time.FrameCount;
        scene.RunBeforeDraw(uploadQueuedNow ??= UploadQueued);
    }

    void UploadQueued()
    {
        uploadQueued = false;
        queuedIn = null;
        Upload();
    }

    public void Destroy()
    {
        if (texture != null) renderer?.DestroyTexture(texture);
        texture = null;
    }
}
