namespace Brintu.Engine;

/// <summary>
/// A downloaded PNG decoded on a worker thread: the decode's pixel and inflate buffers and its tens of
/// milliseconds stay off the frame. A routine yields until <see cref="IsDone"/> (it becomes true on the
/// main thread) and then makes the texture itself, since the renderer is main-thread only. A component
/// destroyed meanwhile simply never reads the result.
/// </summary>
public sealed class PictureDecode
{
    Picture? picture;
    string error = "";

    PictureDecode() { }

    /// <summary>Starts decoding <paramref name="png"/> with the same caps as <see cref="Picture.DecodePng"/>.</summary>
    public static PictureDecode Png(byte[] png, int maxSide, int maxFileBytes)
    {
        ArgumentNullException.ThrowIfNull(png);
        var job = new PictureDecode();
        BackgroundWork.Run(() => Decode(png, maxSide, maxFileBytes), job.Take);
        return job;
    }

    /// <summary>True on the main thread once the decode has ended, readable or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The picture, or null while decoding or when the bytes were not a readable picture.</summary>
    public Picture? Picture => picture;

    /// <summary>Why there is no picture ("" while decoding or when there is one).</summary>
    public string Error => error;

    static (Picture?, string) Decode(byte[] png, int maxSide, int maxFileBytes)
    {
        try { return (Picture.DecodePng(png, maxSide, maxFileBytes), ""); }
        catch (PictureFormatException e) { return (null, e.Message); }
        catch (Exception e)
        {
            // Bytes from outside that trip the decoder somewhere unforeseen are still just an unreadable picture.
            Log.Exception(e, "picture decode");
            return (null, "the picture could not be decoded");
        }
    }

    void Take((Picture?, string) result)
    {
        (picture, error) = result;
        IsDone = true;
    }
}
