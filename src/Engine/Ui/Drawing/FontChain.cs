namespace Brintu.Engine;

/// <summary>
/// The faces text is drawn with, in order: the style's own face, then fallback faces for code points it lacks
/// (the fonts shipped with the app, then the system's, opened only when an earlier face lacks a code point).
/// </summary>
public sealed class FontChain
{
    readonly List<FontFace> faces = new();
    readonly Queue<Func<FontFace?>> pending = new();

    /// <param name="faces">Faces already open, first = the primary (its metrics place every line).</param>
    /// <param name="later">Faces opened on demand, in order, when no face before them has a code point.</param>
    public FontChain(IEnumerable<FontFace> faces, IEnumerable<Func<FontFace?>>? later = null)
    {
        this.faces.AddRange(faces);
        if (later != null) foreach (var f in later) pending.Enqueue(f);
        while (this.faces.Count == 0 && pending.Count > 0) OpenNext();
        if (this.faces.Count == 0) throw new ArgumentException("a font chain needs at least one face", nameof(faces));
    }

    public FontFace Primary => faces[0];
    public int Count => faces.Count;
    public FontFace this[int index] => faces[index];

    /// <summary>Index of the first face holding the code point, opening later faces as needed; -1 when none has it.</summary>
    public int FaceFor(int codepoint)
    {
        for (int i = 0; i < faces.Count; i++)
            if (faces[i].Has(codepoint)) return i;
        while (pending.Count > 0)
            if (OpenNext() && faces[^1].Has(codepoint)) return faces.Count - 1;
        return -1;
    }

    bool OpenNext()
    {
        var face = pending.Dequeue()();
        if (face == null) return false;
        faces.Add(face);
        Log.Info("Fonts: fallback " + face.Name + " opened");
        return true;
    }

    /// <summary>
    /// Code points that draw nothing and take no room: joiners, direction marks, variation selectors, tags, and
    /// the emoji skin tones (the emoji face is monochrome: a tone would only add a swatch after the emoji).
    /// </summary>
    public static bool IsInvisible(int cp) =>
        cp is >= 0x200B and <= 0x200F or >= 0x2060 and <= 0x206F or >= 0xFE00 and <= 0xFE0F or 0xFEFF or 0x00AD
            or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0000 and <= 0xE007F or >= 0xE0100 and <= 0xE01EF;

    /// <summary>The code point at <paramref name="i"/> and how many UTF-16 units it takes; a lone surrogate is U+FFFD.</summary>
    public static int CodepointAt(ReadOnlySpan<char> text, int i, out int units)
    {
        char c = text[i];
        units = 1;
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[i + 1]);
        }
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
