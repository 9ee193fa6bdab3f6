namespace Brintu.Engine;

/// <summary>
/// A count that moves whenever any placement changes (a transform's local values, a UI rect's anchors or
/// size, a parent). World matrices and rect sizes are kept with the count they were worked out at, so a
/// frame that draws hundreds of rects walks each parent chain once, not once per rect.
/// </summary>
internal static class Placement
{
    static int epoch;

    /// <summary>The current count; a value kept at another count is stale.</summary>
    internal static int Epoch => Volatile.Read(ref epoch);

    /// <summary>Something placed moved: every kept world matrix and rect size is stale.</summary>
    internal static void Moved() => Interlocked.Increment(ref epoch);
}
