using Brintu.Engine;

namespace Brintu.App.Tickets;

/// <summary>
/// A texture whose pixels the CPU can read: the picture, and the GPU texture made from it where a renderer
/// exists. The card stamps from the picture; image views draw the texture.
/// </summary>
public sealed class ReadableTexture : ITexture
{
    public ReadableTexture(Picture picture, ITexture? gpu = null)
    {
        ArgumentNullException.ThrowIfNull(picture);
        this.picture = picture;
        this.gpu = gpu;
    }

    public readonly Picture picture;
    public readonly ITexture? gpu;

    public int Width => picture.Width;
    public int Height => picture.Height;
    public bool IsValid => gpu?.IsValid ?? true;

    /// <summary>The picture, with a texture when a renderer is given.</summary>
    public static ReadableTexture From(Picture picture, IRenderer? renderer) =>
        new(picture, renderer?.CreateTexture(picture));

    /// <summary>The picture behind a named image, or null when there is none or it is not CPU-readable.</summary>
    public static Picture? PictureOf(ITexture? texture) => (texture as ReadableTexture)?.picture;
}
