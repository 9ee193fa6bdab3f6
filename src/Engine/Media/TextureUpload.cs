namespace Brintu.Engine;

public static class TextureUpload
{
    /// <summary>Uploads the region of the picture changed since the last upload (if any) and marks it clean.</summary>
    public static bool UploadChanges(this IRenderer renderer, ITexture texture, Picture picture)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.DirtyRect is not { } r) return false;
        renderer.UpdateTexture(texture, picture, r.X, r.Y, r.Width, r.Height);
        picture.ClearDirty();
        return true;
    }
}
