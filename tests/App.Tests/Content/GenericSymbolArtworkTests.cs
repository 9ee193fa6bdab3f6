using Brintu.Engine;
using Brintu.App.Content;

namespace Brintu.App.Tests;

/// <summary>The generic symbol's name: how it is shown and that it always fits the badge.</summary>
public sealed class GenericSymbolArtworkTests
{
    [Theory]
    [InlineData("regnbage", "Regnbage")]
    [InlineData("lucky_seven", "Lucky seven")]
    [InlineData("  gold-bar.v2 ", "Gold bar v2")]
    [InlineData("山田", "山田")]
    [InlineData("🍀klöver", "🍀klöver")]
    [InlineData("   ", "")]
    public void The_name_is_shown_readable_and_fits_the_badge(string name, string shown)
    {
        var (label, size) = GenericSymbolArtwork.Fit(name);
        Assert.Equal(shown, label);
        Assert.InRange(size, GenericSymbolArtwork.SmallestName, GenericSymbolArtwork.LargestName);
        Assert.True(PictureText.Measure(label, size, FontStyle.Bold) <= GenericSymbolArtwork.NameWidth);
        Assert.Equal(TicketArtwork.SymbolSize, GenericSymbolArtwork.Draw(name).Width);
    }

    [Fact]
    public void A_long_name_shrinks_first_and_is_cut_with_an_ellipsis_only_at_the_smallest_size()
    {
        var (mid, midSize) = GenericSymbolArtwork.Fit("diamantring");
        Assert.Equal("Diamantring", mid);
        Assert.True(midSize < GenericSymbolArtwork.LargestName && midSize > GenericSymbolArtwork.SmallestName, "a middling name only shrinks");

        var (cut, size) = GenericSymbolArtwork.Fit("extraordinarily_long_symbol_name");
        Assert.Equal(GenericSymbolArtwork.SmallestName, size);
        Assert.EndsWith("…", cut);
        Assert.StartsWith(cut[..^1], "Extraordinarily long symbol name");
        Assert.True(cut.Length > 8, "as much of the name as fits is kept: " + cut);
        Assert.True(PictureText.Measure(cut, size, FontStyle.Bold) <= GenericSymbolArtwork.NameWidth);
    }
}
