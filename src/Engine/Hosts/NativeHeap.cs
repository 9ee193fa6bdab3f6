using System.Runtime.InteropServices;

namespace Brintu.Engine;

/// <summary>
/// Tunes the C library's allocator for the window. Under a software GL the driver allocates and frees
/// buffers of a few hundred kilobytes on every batch it draws; with glibc's defaults these are mapped fresh
/// from the system each time and freed back (about 550 page faults, 2 MB of new pages, per frame of the home
/// page), which costs the frame more than the drawing. Kept in the heap instead, they are reused.
/// </summary>
public static class NativeHeap
{
    const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;
    /// <summary>Blocks up to this size come from the heap rather than from their own mapping.</summary>
    public const int MapThreshold = 4 << 20;
    /// <summary>Free memory at the heap's top is given back to the system above this size.</summary>
    public const int TrimThreshold = 16 << 20;

    static bool done;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);

    /// <summary>Sets the thresholds once per process; does nothing where the C library is not glibc.</summary>
    public static void KeepDriverBuffers()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try
        {
            Mallopt(M_MMAP_THRESHOLD, MapThreshold);
            Mallopt(M_TRIM_THRESHOLD, TrimThreshold);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl has no mallopt): its own allocator's behaviour stands.
        }
    }
}
