/*
 * Lays out text in a rect and draws it, working in cached steps that run when a result is first
 * needed. EnsureParsed strips markup into chars, with runOf giving the style run of each
 * character. EnsureLayout has BreakLines fill ranges, lets Truncate shorten them, and
 * BuildSegments turns them into lines, segs and caret positions, which OnDraw, CaretLocal and
 * IndexAtLocal read. Setters that affect layout only clear flags through Invalidate. Truncate and
 * BuildSegments read the widths left in adv, so they must directly follow the recording
 * BreakLines; measuring for best fit or preferred sizes overwrites adv.
 */
using System.Globalization;
using System.Numerics;

namespace Brintu.Engine;

/// <summary>
/// The order is part of the meaning: HAlign takes the value modulo 3 and VAlign the value divided
/// by 3, so a moved or inserted member would misalign text.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What happens to text that does not fit the rect.</summary>
public enum TextOverflow { Overflow, Truncate, Ellipsis }

/// <summary>
/// Text in a rect: size, style, colour, 9-way alignment, wrapping, overflow, optional best fit and rich
/// text (&lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;s&gt; (drawn as rules), &lt;color=…&gt;, &lt;size=…&gt;, &lt;a href=…&gt;, &lt;br&gt;; unknown tags stay as text).
/// The layout is cached until the text, a setting or the rect size changes, so drawing allocates nothing.
/// </summary>
public sealed class Label : Graphic
{
    /// <summary>
    /// A stretch of chars with one look. A size of 0 stands for the label's font size, and color
    /// counts only with hasColor set; otherwise the label's colour is drawn.
    /// </summary>
    internal struct Run
    {
        public int start, length;
        public FontStyle style;
        public Color color;
        public bool hasColor;
        public float size;
        public bool underline, strike;
    }

    /// <summary>
    /// Half-open range of chars with the trailing spaces left out; ellipsis tells BuildSegments to
    /// add the dots.
    /// </summary>
    struct LineRange { public int start, end; public bool ellipsis; }
    /// <summary>
    /// A line owns segCount entries of segs from firstSeg on. maxSize is its largest font size,
    /// from which OnDraw finds the common baseline.
    /// </summary>
    struct Line { public int firstSeg, segCount; public float width, height, maxSize; }
    /// <summary>
    /// The part of one run that lies on one line, with x measured from the line's left edge. A
    /// start of -1 marks the dots, which are not in chars.
    /// </summary>
    struct Seg { public int start, length, run; public float x, width, size; }

    static readonly char[] Dots = { '.', '.', '.' };

    /// <summary>
    /// Out of date while sourceIsChars is set, so read the text through Source or the text
    /// property.
    /// </summary>
    string textV = "";
    // Text given as characters (SetText): the string is only made if someone asks for it.
    char[] sourceChars = new char[16];
    int sourceLength;
    bool sourceIsChars;
    float fontSizeV = 36f, minSizeV = 10f, maxSizeV = 72f, lineSpacingV = 1f;
    FontStyle styleV;
    bool wrapV = true, bestFitV, richTextV = true;
    TextOverflow overflowV;

    // parsed text
    char[] chars = new char[64];
    /// <summary>
    /// Number of characters in use; chars is a growing buffer and usually longer.
    /// </summary>
    int charCount;
    /// <summary>
    /// Index into runs for each character, kept the same length as chars.
    /// </summary>
    int[] runOf = new int[64];
    // Sized up front, so a label first laid out while a list scrolls it into view allocates nothing.
    readonly List<Run> runs = new(4);
    bool parsed;

    // layout
    float[] adv = new float[64];
    /// <summary>
    /// One entry more than chars, because a caret can also stand behind the last character.
    /// Positions count from the left edge of the line.
    /// </summary>
    float[] charX = new float[65];
    int[] charLine = new int[65];
    readonly List<LineRange> ranges = new(4);
    readonly List<Line> lines = new(4);
    readonly List<Seg> segs = new(8);
    /// <summary>
    /// Cleared by Invalidate. A set flag is not enough by itself: the getters also compare the
    /// width, scale or density the values were made for.
    /// </summary>
    bool layoutValid, prefWidthValid, prefHeightValid;
    float layoutW, layoutH, totalHeight, usedSize;
    // Screen pixels per canvas unit the text was measured at: glyph advances depend on the pixel size
    // (hinted atlases), so measuring at the drawn size keeps layout and drawing in step.
    float pixelScale = 1f, layoutPixelScale = 1f, prefPixelScale = 1f, layoutDpi = 1f, prefDpi = 1f;

    // A window moved to a screen of another density draws from other atlases: measure again.
    static float DpiOf(IFontMetrics m) => m is RaylibFontMetrics r ? r.DpiScale : 1f;
    IFontMetrics? layoutMetrics;
    float prefWidth, prefHeight, prefHeightForWidth;

    public string text
    {
        get
        {
            // Makes the string once and makes it the source, so further reads allocate nothing
            // until SetText is called again.
            if (sourceIsChars)
            {
                textV = new string(sourceChars, 0, sourceLength);
                sourceIsChars = false;
            }
            return textV;
        }
        set
        {
            value ??= "";
            // Writing the text already shown keeps the parsed text and the layout.
            if (value.AsSpan().SequenceEqual(Source)) return;
            textV = value;
            sourceIsChars = false;
            Invalidate(true);
        }
    }

    ReadOnlySpan<char> Source => sourceIsChars ? sourceChars.AsSpan(0, sourceLength) : textV.AsSpan();

    /// <summary>
    /// Sets the text from characters without making a string (a countdown writes its digits each second);
    /// the same characters change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Source)) return;
        // Grows at least twofold and never shrinks: 17 characters in a buffer of 16 give one of
        // 32, so a slowly growing text seldom allocates.
        if (sourceChars.Length < value.Length) sourceChars = new char[Math.Max(value.Length, sourceChars.Length * 2)];
        value.CopyTo(sourceChars);
        // The buffer may still hold the tail of a longer text, so the length is kept apart.
        sourceLength = value.Length;
        sourceIsChars = true;
        Invalidate(true);
    }

    /// <summary>
    /// Needs no new parse: runs without a size tag store 0, and RunSize puts in the font size at
    /// layout.
    /// </summary>
    public float fontSize { get => fontSizeV; set { if (value != fontSizeV) { fontSizeV = value; Invalidate(false); } } }
    /// <summary>
    /// Needs a new parse, because Parse writes the style into the runs.
    /// </summary>
    public FontStyle fontStyle { get => styleV; set { if (value != styleV) { styleV = value; Invalidate(true); } } }
    /// <summary>
    /// Clears no cache: the lines are stored without their alignment, which is applied when drawing
    /// and when placing the caret.
    /// </summary>
    public TextAnchor alignment { get; set; }
    public bool wrap { get => wrapV; set { if (value != wrapV) { wrapV = value; Invalidate(false); } } }
    public TextOverflow overflow { get => overflowV; set { if (value != overflowV) { overflowV = value; Invalidate(false); } } }
    public float lineSpacing { get => lineSpacingV; set { if (value != lineSpacingV) { lineSpacingV = value; Invalidate(false); } } }

    /// <summary>Shrinks (or grows) the size between min and max to the largest that fits the rect.</summary>
    public bool bestFit { get => bestFitV; set { if (value != bestFitV) { bestFitV = value; Invalidate(false); } } }
    /// <summary>
    /// Used under best fit only, which tries whole sizes: the minimum is rounded up and the maximum
    /// down.
    /// </summary>
    public float minSize { get => minSizeV; set { if (value != minSizeV) { minSizeV = value; Invalidate(false); } } }
    public float maxSize { get => maxSizeV; set { if (value != maxSizeV) { maxSizeV = value; Invalidate(false); } } }

    /// <summary>Markup on or off (off for user-typed text).</summary>
    public bool richText { get => richTextV; set { if (value != richTextV) { richTextV = value; Invalidate(true); } } }

    /// <summary>Shifts the lines left (input fields scroll long text this way).</summary>
    internal float scrollX;

    /// <summary>Clips drawing to the rect (input fields).</summary>
    internal bool clipToRect;

    /// <summary>
    /// reparse is for changes to the text, the style or the markup switch, whose results are stored
    /// in chars and runs. Other settings keep the parsed text and redo the lines.
    /// </summary>
    void Invalidate(bool reparse)
    {
        if (reparse) parsed = false;
        layoutValid = false; prefWidthValid = false; prefHeightValid = false;
        Owner?.MarkLayoutDirty();
    }

    /// <summary>The text as shown: markup removed.</summary>
    public string visibleText
    {
        get { EnsureParsed(); return new string(chars, 0, charCount); }
    }

    /// <summary>The font size the last layout used (differs from fontSize under best fit).</summary>
    public float resolvedFontSize { get { EnsureLayout(); return usedSize; } }

    public int lineCount { get { EnsureLayout(); return lines.Count; } }

    /// <summary>
    /// Looked up at each use, which lets EnsureLayout notice other metrics by comparing them with
    /// layoutMetrics.
    /// </summary>
    IFontMetrics Metrics => UiSystem.MetricsFor(Owner?.Scene);

    // ---- rich text ----

    void EnsureParsed()
    {
        if (parsed) return;
        parsed = true;
        runs.Clear();
        charCount = 0;
        Parse(Source, richTextV);
    }

    void Parse(ReadOnlySpan<char> s, bool rich)
    {
        if (chars.Length < s.Length + 1)
        {
            // Nothing needs copying, since charCount is still 0.
            int n = Math.Max(s.Length + 1, chars.Length * 2);
            chars = new char[n]; runOf = new int[n];
        }
        // Depth counters rather than flags, so nested tags of one kind work: in "<b><b>x</b>y</b>"
        // the y is still bold.
        int bold = 0, italic = 0, under = 0, strike = 0;
        // Eight nested colours and sizes are stored. Deeper ones are counted but not kept, so the
        // eighth stays in force and the closing tags still match.
        Span<Color> colors = stackalloc Color[8];
        Span<float> sizes = stackalloc float[8];
        int colorDepth = 0, sizeDepth = 0;
        var cur = new Run { style = styleV };
        cur.start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (rich && ch == '<')
            {
                int close = s[(i + 1)..].IndexOf('>');
                // IndexOf counted from behind the '<'; this makes it an index into s.
                if (close >= 0) close += i + 1;
                // When the tag is refused, the '<' is added as plain text and the scan goes on
                // with the next character. So in "<x <b>y" the "<x " is shown and the "<b>" still
                // works.
                if (close > i && TryTag(s.Slice(i + 1, close - i - 1), ref bold, ref italic, ref under, ref strike, colors, ref colorDepth, sizes, ref sizeDepth, out bool lineBreak))
                {
                    // The break is added before the styles are compared, so it belongs to the run
                    // that was open.
                    if (lineBreak) Append('\n', ref cur);
                    var style = styleV | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
                    bool hasColor = colorDepth > 0;
                    var color = hasColor ? colors[Math.Min(colorDepth, 8) - 1] : default;
                    float size = sizeDepth > 0 ? sizes[Math.Min(sizeDepth, 8) - 1] : 0f;
                    bool u = under > 0, st = strike > 0;
                    if (style != cur.style || hasColor != cur.hasColor || color != cur.color || size != cur.size || u != cur.underline || st != cur.strike)
                    {
                        // Empty runs are not stored. Append relies on this when it takes
                        // runs.Count as the index the open run will get.
                        if (cur.length > 0) runs.Add(cur);
                        cur = new Run { start = charCount, style = style, hasColor = hasColor, color = color, size = size, underline = u, strike = st };
                    }
                    // Stops on the '>', which the loop's own step then passes.
                    i = close;
                    continue;
                }
            }
            // A Windows line end thus counts as one break, through its '\n'.
            if (ch == '\r') continue;
            Append(ch, ref cur);
        }
        // Even empty text leaves one run, because layout looks up run 0 for a line without
        // characters.
        if (cur.length > 0 || runs.Count == 0) runs.Add(cur);
    }

    void Append(char ch, ref Run cur)
    {
        // Grows while one place is still free, so chars.Length stays at least charCount + 1.
        // BreakLines relies on that when it sizes its arrays from chars.
        if (charCount + 1 >= chars.Length)
        {
            Array.Resize(ref chars, chars.Length * 2);
            Array.Resize(ref runOf, chars.Length);
        }
        chars[charCount] = ch;
        // The open run is not in the list yet; runs.Count is the place it will take.
        runOf[charCount] = runs.Count;
        charCount++;
        cur.length++;
    }

    /// <summary>
    /// Takes the text between '&lt;' and '&gt;'. True means the tag is understood and disappears
    /// from the shown text; false makes the caller show it as typed.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, ref int under, ref int strike, Span<Color> colors, ref int colorDepth,
        Span<float> sizes, ref int sizeDepth, out bool lineBreak)
    {
        lineBreak = false;
        tag = tag.Trim();
        if (tag.Length == 0) return false;
        bool closing = tag[0] == '/';
        if (closing) tag = tag[1..].TrimStart();
        int eq = tag.IndexOf('=');
        int sp = tag.IndexOf(' ');
        // The name ends at the first '=' or space, whichever comes first, so the name in "a
        // href=x" is "a".
        int nameEnd = eq >= 0 ? eq : tag.Length;
        if (sp >= 0 && sp < nameEnd) nameEnd = sp;
        var name = tag[..nameEnd].Trim();
        var value = eq >= 0 ? tag[(eq + 1)..].Trim() : ReadOnlySpan<char>.Empty;
        // Removes one pair of matching quotes around the value.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        // Held at 0, so a stray closing tag does not cancel a later opening one.
        if (Is(name, "b")) { bold = Math.Max(0, bold + (closing ? -1 : 1)); return true; }
        if (Is(name, "i")) { italic = Math.Max(0, italic + (closing ? -1 : 1)); return true; }
        if (Is(name, "u")) { under = Math.Max(0, under + (closing ? -1 : 1)); return true; }
        if (Is(name, "s") || Is(name, "strike")) { strike = Math.Max(0, strike + (closing ? -1 : 1)); return true; }
        if (Is(name, "a") || Is(name, "link") || Is(name, "noparse")) return true;
        // Covers "<br>", "<br/>" and "<br />"; a closing form is removed without breaking the
        // line.
        if (Is(name, "br") || Is(name, "br/")) { lineBreak = !closing; return true; }
        if (Is(name, "color"))
        {
            if (closing) { if (colorDepth > 0) colorDepth--; return true; }
            // A colour that cannot be read leaves the whole tag visible as text.
            if (!Color.TryParse(value.ToString(), out var c)) return false;
            if (colorDepth < colors.Length) colors[colorDepth] = c;
            colorDepth++;
            return true;
        }
        if (Is(name, "size"))
        {
            if (closing) { if (sizeDepth > 0) sizeDepth--; return true; }
            var v = value;
            if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
            // Written as !(size > 0) so that NaN is refused along with zero and negative sizes.
            // Infinity passes and is then capped.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !(size > 0)) return false;
            // Service text decides sizes: keep an absurd one within reason.
            size = MathF.Min(size, 400f);
            if (sizeDepth < sizes.Length) sizes[sizeDepth] = size;
            sizeDepth++;
            return true;
        }
        return false;
    }

    static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    internal int RunCount { get { EnsureParsed(); return runs.Count; } }
    internal Run GetRun(int i) { EnsureParsed(); return runs[i]; }

    // ---- layout ----

    float RunSize(int run, float scale) => (runs[run].size > 0 ? runs[run].size : fontSizeV) * scale;

    /// <summary>Width in canvas units of text drawn at <paramref name="size"/> canvas units.</summary>
    float MeasureWidth(IFontMetrics metrics, ReadOnlySpan<char> text, float size, FontStyle style)
    {
        float ps = pixelScale;
        // Measures at screen size and divides back: at scale 2, size 20 is measured as 40, and a
        // result of 90 pixels counts as 45 units.
        return ps == 1f ? metrics.Measure(text, size, style).X : metrics.Measure(text, size * ps, style).X / ps;
    }

    /// <summary>Screen pixels per canvas unit along the label's x axis (1 outside a canvas or while scaled to nothing).</summary>
    float CurrentPixelScale()
    {
        var r = Owner?.uiRect;
        if (r == null) return 1f;
        var m = r.WorldMatrix;
        // Length of the transformed x axis, which a rotation does not change, so a turning label
        // keeps its layout.
        float s = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        // A popup growing from scale 0 keeps its last readable measurement.
        return s > 0.05f && float.IsFinite(s) ? s : pixelScale;
    }

    /// <summary>Breaks the text into lines; with record set it keeps lines, segments and caret positions.</summary>
    void BreakLines(float maxWidth, bool doWrap, float scale, bool record, out float maxLineWidth, out float height)
    {
        EnsureParsed();
        var metrics = Metrics;
        if (adv.Length < charCount + 1) { adv = new float[chars.Length]; }
        // Caret positions are needed only by the recording pass; measuring passes leave those of
        // the current layout alone.
        if (record && charX.Length < charCount + 1) { charX = new float[chars.Length + 1]; charLine = new int[chars.Length + 1]; }
        for (int i = 0; i < charCount; i++)
        {
            char ch = chars[i];
            int r = runOf[i];
            // Both halves of a surrogate pair are one glyph: the first carries its width.
            int n = char.IsHighSurrogate(ch) && i + 1 < charCount && char.IsLowSurrogate(chars[i + 1]) ? 2 : 1;
            // Characters are measured one by one and a line's width is the sum of these values, so
            // wrapping, cutting and caret positions agree with each other.
            adv[i] = ch == '\n' ? 0f : MeasureWidth(metrics, chars.AsSpan(i, n), RunSize(r, scale), runs[r].style);
            if (n == 2) adv[++i] = 0f;
        }
        if (record) ranges.Clear();
        maxLineWidth = 0f; height = 0f;
        // lastBreak is the index just behind the latest space on this line, or -1 when there has
        // been none.
        int lineStart = 0, lastBreak = -1;
        float x = 0f;
        // Runs one step past the text and treats the end as a line break. This closes the last
        // line, gives empty text one line and gives "a\n" two.
        for (int i = 0; i <= charCount; i++)
        {
            bool end = i == charCount;
            char ch = end ? '\n' : chars[i];
            if (ch == '\n')
            {
                EndLine(lineStart, i, record, false, scale, ref maxLineWidth, ref height);
                lineStart = i + 1; lastBreak = -1; x = 0f;
                continue;
            }
            float w = adv[i];
            // A space may hang over the edge, as EndLine trims it. A low surrogate cannot start a
            // line, or a pair would be split. Requiring i > lineStart puts at least one character
            // on each line, so a width of 0 still gets through the text.
            if (doWrap && ch != ' ' && !char.IsLowSurrogate(ch) && x + w > maxWidth + 0.01f && i > lineStart)
            {
                // Cuts behind the last space, or inside the word when the line has none. With
                // characters 1 wide and a width of 5, "ab cdef" overflows at 'e', is cut at index
                // 3 and goes on with "cdef".
                int cut = lastBreak > lineStart ? lastBreak : i;
                EndLine(lineStart, cut, record, false, scale, ref maxLineWidth, ref height);
                lineStart = cut; lastBreak = -1;
                x = 0f;
                // The characters from the cut up to i were already passed, so their widths start
                // off the new line.
                for (int k = cut; k < i; k++) x += adv[k];
            }
            x += w;
            if (ch == ' ') lastBreak = i + 1;
        }
    }

    void EndLine(int start, int end, bool record, bool ellipsis, float scale, ref float maxLineWidth, ref float height)
    {
        // Trailing spaces count neither for the width nor for alignment, so centred and
        // right-aligned lines do not shift because of them.
        int e = end;
        while (e > start && chars[e - 1] == ' ') e--;
        float w = 0f;
        for (int k = start; k < e; k++) w += adv[k];
        maxLineWidth = MathF.Max(maxLineWidth, w);
        height += LineHeightOf(start, end, scale);
        if (record) ranges.Add(new LineRange { start = start, end = e, ellipsis = ellipsis });
    }

    float LineHeightOf(int start, int end, float scale)
    {
        var metrics = Metrics;
        float h = 0f;
        // The largest character decides the height of the whole line.
        for (int k = start; k < end; k++) h = MathF.Max(h, RunSize(runOf[k], scale));
        // A line without characters takes the size of the character at its start, usually its line
        // break; at the very end of the text it takes the label's font size.
        if (h == 0f) h = start < charCount ? RunSize(runOf[start], scale) : fontSizeV * scale;
        return metrics.LineHeight(h) * lineSpacingV;
    }

    void EnsureLayout()
    {
        var r = Owner?.uiRect;
        float w = r?.width ?? 0f, h = r?.height ?? 0f;
        var metrics = Metrics;
        float ps = CurrentPixelScale(), dpi = DpiOf(metrics);
        // A change of rect size, scale, metrics or density does not pass through Invalidate, so it
        // is found here by comparing.
        if (layoutValid && w == layoutW && h == layoutH && metrics == layoutMetrics && ps == layoutPixelScale && dpi == layoutDpi) return;
        layoutValid = true; layoutW = w; layoutH = h; layoutMetrics = metrics; layoutDpi = dpi;
        // Must be set before BreakLines, as MeasureWidth reads pixelScale; the preferred sizes may
        // have left another value in it.
        pixelScale = layoutPixelScale = ps;
        float scale = 1f;
        // The size is a divisor below, so zero or less skips best fit.
        if (bestFitV && fontSizeV > 0f)
        {
            // Binary search over whole sizes. From 10 to 72 it tries 41 first, then 57 if that
            // fits or 25 if not. When nothing fits, best remains the minimum, and the text
            // overflows or is truncated.
            int lo = (int)MathF.Ceiling(minSizeV), hi = (int)MathF.Floor(maxSizeV), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                BreakLines(w, wrapV, mid / fontSizeV, false, out float mw, out float th);
                // Wrapped text needs only to fit in height, as its lines are already broken to the
                // width; without wrapping the widest line must fit as well.
                if (th <= h + 0.01f && (wrapV || mw <= w + 0.01f)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            // Kept as a factor, so sizes set by tags shrink or grow in the same proportion as the
            // font size.
            scale = best / fontSizeV;
        }
        usedSize = fontSizeV * scale;
        // The last pass leaves adv at the final scale, whatever size the search tried last.
        BreakLines(w, wrapV, scale, true, out _, out _);
        if (overflowV != TextOverflow.Overflow) Truncate(w, h, scale);
        BuildSegments(scale);
    }

    void Truncate(float w, float h, float scale)
    {
        float used = 0f;
        int keep = 0;
        for (int i = 0; i < ranges.Count; i++)
        {
            var lr = ranges[i];
            float lh = LineHeightOf(lr.start, Math.Max(lr.end, lr.start), scale);
            // The first line is kept even when it is too high for the rect, so some text remains.
            if (i > 0 && used + lh > h + 0.01f) break;
            used += lh; keep++;
        }
        bool dropped = keep < ranges.Count;
        if (dropped) ranges.RemoveRange(keep, ranges.Count - keep);
        for (int i = 0; i < ranges.Count; i++)
        {
            var lr = ranges[i];
            float lw = 0f;
            for (int k = lr.start; k < lr.end; k++) lw += adv[k];
            // Dots go on a line that is too wide, and on the last kept line when lines below it
            // were dropped, even if that line itself fits.
            bool wantDots = overflowV == TextOverflow.Ellipsis && (lw > w + 0.01f || dropped && i == ranges.Count - 1);
            if (!wantDots && lw <= w + 0.01f) continue;
            float limit = w;
            if (wantDots)
            {
                // The dots look like the line's last character; an empty line uses run 0.
                int lastRun = lr.end > lr.start ? runOf[lr.end - 1] : 0;
                limit -= MeasureWidth(Metrics, Dots, RunSize(lastRun, scale), runs[lastRun].style);
            }
            float x = 0f;
            int e = lr.start;
            // Room for the dots is already taken off: 100 of width with dots 12 wide leaves 88 for
            // text. The second half of a surrogate pair has no width, so it stays with the first.
            while (e < lr.end && x + adv[e] <= limit + 0.01f) { x += adv[e]; e++; }
            // Wrapped text reads in words: cut before the word that no longer fits, unless it is the only one.
            if (wrapV && e < lr.end && chars[e] != ' ')
            {
                int k = e;
                while (k > lr.start && chars[k - 1] != ' ') k--;
                // If the search came back to the line's start, the line is a single word and is
                // cut inside it.
                if (k > lr.start) e = k;
            }
            while (e > lr.start && chars[e - 1] == ' ') e--;
            ranges[i] = new LineRange { start = lr.start, end = e, ellipsis = wantDots };
        }
    }

    void BuildSegments(float scale)
    {
        lines.Clear(); segs.Clear();
        totalHeight = 0f;
        for (int li = 0; li < ranges.Count; li++)
        {
            var lr = ranges[li];
            var line = new Line { firstSeg = segs.Count };
            float x = 0f;
            int k = lr.start;
            while (k < lr.end)
            {
                // Each run on the line gives a segment of its own, because OnDraw passes one size,
                // style and colour for each DrawText.
                int run = runOf[k];
                int s = k;
                float sx = x;
                while (k < lr.end && runOf[k] == run)
                {
                    charX[k] = x; charLine[k] = li;
                    x += adv[k]; k++;
                }
                segs.Add(new Seg { start = s, length = k - s, run = run, x = sx, width = x - sx, size = RunSize(run, scale) });
            }
            // Caret stops after the last character of the line (and over trimmed spaces).
            int stop = li + 1 < ranges.Count ? ranges[li + 1].start - 1 : charCount;
            // A separate position for the caret: it moves on over trimmed spaces while x, which
            // becomes the line's width, stays behind the last visible character.
            float tx = x;
            for (int c = lr.end; c <= stop; c++)
            {
                charX[c] = tx; charLine[c] = li;
                if (c < charCount && chars[c] == ' ') tx += adv[c];
            }
            if (lr.ellipsis)
            {
                int run = lr.end > lr.start ? runOf[lr.end - 1] : 0;
                float size = RunSize(run, scale);
                float dotsWidth = MeasureWidth(Metrics, Dots, size, runs[run].style);
                segs.Add(new Seg { start = -1, length = 3, run = run, x = x, width = dotsWidth, size = size });
                x += dotsWidth;
            }
            line.segCount = segs.Count - line.firstSeg;
            // Includes the dots, so text and dots are aligned as one.
            line.width = x;
            line.height = LineHeightOf(lr.start, Math.Max(lr.end, lr.start), scale);
            for (int si = line.firstSeg; si < segs.Count; si++) line.maxSize = MathF.Max(line.maxSize, segs[si].size);
            totalHeight += line.height;
            lines.Add(line);
        }
    }

    const float BaselineFactor = 0.9f;

    /// <summary>
    /// Share of the free width left of a line: 0, 0.5 or 1. LowerCenter is 7, so 7 % 3 = 1 gives
    /// 0.5 here, and 7 / 3 = 2 gives 1 in VAlign, all the free height above the text.
    /// </summary>
    static float HAlign(TextAnchor a) => ((int)a % 3) * 0.5f;
    static float VAlign(TextAnchor a) => ((int)a / 3) * 0.5f;

    /// <summary>Width of the text on one line at the font size.</summary>
    public float preferredWidth
    {
        get
        {
            // Comes first, since it sets the scale for measuring and discards widths taken at
            // another one.
            SyncPreferredScale();
            if (!prefWidthValid)
            {
                // With wrapping off the width of 0 is ignored. The scale of 1 leaves best fit out,
                // and where the text has line breaks the widest line counts.
                BreakLines(0f, false, 1f, false, out prefWidth, out _);
                prefWidthValid = true;
            }
            return prefWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            float w = Owner?.uiRect?.width ?? 0f;
            SyncPreferredScale();
            // Wrapping makes the height depend on the width, so the width it was measured for is
            // part of the check.
            if (!prefHeightValid || w != prefHeightForWidth)
            {
                BreakLines(w, wrapV, 1f, false, out _, out prefHeight);
                prefHeightValid = true; prefHeightForWidth = w;
            }
            return prefHeight;
        }
    }

    void SyncPreferredScale()
    {
        float ps = CurrentPixelScale(), dpi = DpiOf(Metrics);
        // Width and height share one stored scale and density, so both are discarded together.
        if (ps != prefPixelScale || dpi != prefDpi) { prefPixelScale = ps; prefDpi = dpi; prefWidthValid = prefHeightValid = false; }
        pixelScale = ps;
    }

    /// <summary>Local position (top of the line box) of the caret before character <paramref name="index"/>.</summary>
    internal Vector2 CaretLocal(int index, out float lineHeight)
    {
        EnsureLayout();
        var r = rectTransform.rect;
        index = Math.Clamp(index, 0, charCount);
        if (lines.Count == 0) { lineHeight = Metrics.LineHeight(usedSize); return new Vector2(r.x + r.width * HAlign(alignment) - scrollX, r.yMax - (r.height - lineHeight) * VAlign(alignment)); }
        int li = Math.Clamp(charLine[index], 0, lines.Count - 1);
        // y grows upwards, so the free height is taken off the top edge: text 40 high in a rect of
        // 100, set in the middle, starts 30 below yMax.
        float top = r.yMax - (r.height - totalHeight) * VAlign(alignment);
        for (int i = 0; i < li; i++) top -= lines[i].height;
        var line = lines[li];
        lineHeight = line.height;
        float lx = r.x + (r.width - line.width) * HAlign(alignment) - scrollX;
        return new Vector2(lx + charX[index], top);
    }

    /// <summary>Character index nearest to a local point (single line use: input fields).</summary>
    internal int IndexAtLocal(Vector2 local)
    {
        EnsureLayout();
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= charCount; i++)
        {
            var p = CaretLocal(i, out float lh);
            // Distance above or below the line box, 0 within it. Weighted by 4 below, it makes a
            // caret on the pointed line usually win over one that is merely closer sideways.
            float dy = local.Y > p.Y ? local.Y - p.Y : local.Y < p.Y - lh ? p.Y - lh - local.Y : 0f;
            float d = MathF.Abs(local.X - p.X) + dy * 4f;
            // On equal distance the lower index wins.
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    internal float TextWidth { get { EnsureLayout(); float w = 0; for (int i = 0; i < lines.Count; i++) w = MathF.Max(w, lines[i].width); return w; } }

    protected override void OnDraw(IRenderer renderer, Color c)
    {
        EnsureLayout();
        if (lines.Count == 0) return;
        var m = World(out bool upright, out float scale);
        // Counter-clockwise turn of the label on screen (a label on a spinning wheel turns with it).
        float degrees = upright ? 0f : MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var r = rectTransform.rect;
        // Must be matched by the PopClip at the end, so the loop may not return early.
        if (clipToRect) renderer.PushClip(UiRect.Bounds(UiRect.CornersOf(r, m)));
        float top = r.yMax - (r.height - totalHeight) * VAlign(alignment);
        float ha = HAlign(alignment);
        var metrics = Metrics;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float lx = r.x + (r.width - line.width) * ha - scrollX;
            for (int si = 0; si < line.segCount; si++)
            {
                var seg = segs[line.firstSeg + si];
                var run = runs[seg.run];
                // Sizes mixed in a line share its baseline (about 0.9 × size below a line box's top).
                float segTop = top - (line.height - metrics.LineHeight(line.maxSize) * lineSpacingV) - (line.maxSize - seg.size) * BaselineFactor;
                // The transform places the point on screen, but the size needs its own factor,
                // hence seg.size * scale below. In a line with sizes 40 and 20 the smaller text
                // starts (40 - 20) * 0.9 = 18 units lower.
                var p = Vector2.Transform(new Vector2(lx + seg.x, segTop), m);
                // A colour from a tag replaces the label's colour but is still multiplied by its
                // alpha, so coloured words fade with the rest.
                var col = run.hasColor ? run.color.WithAlpha(run.color.a * c.a) : c;
                ReadOnlySpan<char> span = seg.start < 0 ? Dots : chars.AsSpan(seg.start, seg.length);
                if (upright) renderer.DrawText(span, p, seg.size * scale, col, run.style);
                else renderer.DrawText(span, p, seg.size * scale, col, run.style, degrees);
                if (run.underline || run.strike) DrawRules(renderer, m, scale, lx + seg.x, segTop, seg, run, col);
            }
            top -= line.height;
        }
        if (clipToRect) renderer.PopClip();
    }

    /// <summary>Underline below the baseline and strike-through at mid letter height, as thin quads.</summary>
    static void DrawRules(IRenderer renderer, in Matrix4x4 m, float scale, float x, float boxTop, in Seg seg, in Run run, Color col)
    {
        // Glyphs sit 0.1 × size below the line box top; the baseline is about 0.8 × size below that.
        // At least one screen pixel thick, or a small label's rule would vanish.
        float thick = MathF.Max(1f / MathF.Max(scale, 1e-3f), seg.size * 0.06f);
        var uv = new RectF(0, 0, 1, 1);
        // At size 50 the underline's middle lies 49 below the top of the box and the
        // strike-through's 31; both are 3 thick unless one screen pixel is more.
        if (run.underline)
            renderer.DrawQuad(UiRect.CornersOf(new RectF(x, boxTop - seg.size * 0.98f - thick * 0.5f, seg.width, thick), m), null, uv, col);
        if (run.strike)
            renderer.DrawQuad(UiRect.CornersOf(new RectF(x, boxTop - seg.size * 0.62f - thick * 0.5f, seg.width, thick), m), null, uv, col);
    }

    internal bool TryGetLayout(int axis, out float min, out float preferred, out float flexible)
    {
        min = 0f; flexible = -1f;
        // The height is measured for the rect's present width, so it is right only once the width
        // has been set.
        preferred = axis == 0 ? preferredWidth : preferredHeight;
        return true;
    }

    /// <summary>Makes a child object with a label.</summary>
    public static Label Create(string name, SceneObject parent, string text, float size = 36f, Color? color = null)
    {
        var o = new SceneObject(name);
        var l = o.AddComponent<Label>();
        // Wrapping, markup and upper-left alignment stay at their defaults; callers change them
        // afterwards, as InputField.Create does.
        l.text = text; l.fontSize = size; l.color = color ?? Color.Black;
        o.SetParent(parent);
        return l;
    }
}
