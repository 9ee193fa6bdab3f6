namespace Brintu.Engine;

/// <summary>
/// A count that moves whenever any placement changes (a transform's local values, a UI rect's anchors or
/// size, a parent). World matrices and rect sizes are kept with the count they were worked out at, so a
/// frame that draws hundreds of rects walks each parent chain once, not once per rect.
/// </summary>
internal static class Placement
{
    static int epoch, layoutEpoch;

    /// <summary>The current count; a world matrix kept at another count is stale.</summary>
    internal static int Epoch => Volatile.Read(ref epoch);

    /// <summary>
    /// Counts only the changes that rect sizes and anchored positions depend on (not turns and scales), so a
    /// wobbling icon leaves every other rect's size and placement as it was worked out.
    /// </summary>
    internal static int LayoutEpoch => Volatile.Read(ref layoutEpoch);

    /// <summary>Something placed moved: every kept world matrix and rect size is stale.</summary>
    internal static void Moved()
    {
        Interlocked.Increment(ref layoutEpoch);
        Interlocked.Increment(ref epoch);
    }

    /// <summary>Something turned or scaled: world matrices are stale, rect sizes and placements are not.</summary>
    internal static void Turned() => Interlocked.Increment(ref epoch);
}
