/*
 * Checks how GenericSymbolArtwork turns a raw symbol name into a badge label. Fit returns the text
 * and its font size together, and the tests measure each line at that size against the badge's
 * name width.
 */
using Brintu.Engine;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>The generic symbol's name: how it is shown and that it always fits the badge.</summary>
public sealed class GenericSymbolArtworkTests
{
    /// <summary>
    /// Underscores, hyphens and dots become breaks between words, outer spaces go, and a first
    /// letter is capitalised where it has a capital. A short name such as "ab cd" stays on one
    /// line, and a blank one gives an empty label.
    /// </summary>
    [Theory]
    [InlineData("regnbage", "Regnbage")]
    [InlineData("lucky_seven", "Lucky\nseven")]
    [InlineData("  gold-bar.v2 ", "Gold\nbar v2")]
    [InlineData("ab cd", "Ab cd")]
    [InlineData("山田", "山田")]
    [InlineData("🍀klöver", "🍀klöver")]
    [InlineData("   ", "")]
    public void The_name_is_shown_readable_and_fits_the_badge(string name, string shown)
    {
        var (label, size) = GenericSymbolArtwork.Fit(name);
        Assert.Equal(shown, label);
        Assert.InRange(size, GenericSymbolArtwork.SmallestName, GenericSymbolArtwork.LargestName);
        Assert.All(label.Split('\n'), line => Assert.True(PictureText.Measure(line, size, FontStyle.Bold) <= GenericSymbolArtwork.NameWidth, line));
        Assert.Equal(TicketArtwork.SymbolSize, GenericSymbolArtwork.Draw(name).Width);
    }

    [Fact]
    public void A_long_name_shrinks_first_then_takes_two_lines_and_is_cut_with_an_ellipsis_only_at_the_smallest_size()
    {
        var (mid, midSize) = GenericSymbolArtwork.Fit("rubinring");
        Assert.Equal("Rubinring", mid);
        Assert.True(midSize < GenericSymbolArtwork.LargestName && midSize > GenericSymbolArtwork.SmallestName, "a middling name only shrinks");

        // Two words too long for one line at a good size take a line each.
        var (split, splitSize) = GenericSymbolArtwork.Fit("golden_horseshoe");
        Assert.Equal("Golden\nhorseshoe", split);
        // The same letters without a separator cannot be split at a word, so they have to shrink
        // further to fit.
        Assert.True(splitSize > GenericSymbolArtwork.Fit("goldenhorseshoe").size, "two lines are larger than one");

        var (cut, size) = GenericSymbolArtwork.Fit("extraordinarilylongsymbolname");
        Assert.Equal(GenericSymbolArtwork.SmallestName, size);
        Assert.EndsWith("…", cut);
        // With the ellipsis taken off, the rest must be an unchanged beginning of the full name.
        Assert.StartsWith(cut[..^1], "Extraordinarilylongsymbolname");
        Assert.True(cut.Length > 8, "as much of the name as fits is kept: " + cut);
        Assert.True(PictureText.Measure(cut, size, FontStyle.Bold) <= GenericSymbolArtwork.NameWidth);
    }
}
