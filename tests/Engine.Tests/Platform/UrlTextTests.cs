/*
 * Checks that Unescape turns plus signs into spaces and percent bytes into UTF-8 text, leaves
 * malformed escapes as they are and gives the replacement character for an incomplete sequence,
 * and that Escape is undone by it.
 */
using Brintu.Engine;

namespace Brintu.Engine.Tests.Platform;

public sealed class UrlTextTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a+b", "a b")]
    [InlineData("%C3%A4%C3%B6%c3%bc", "äöü")]
    [InlineData("%E2%82%AC and %F0%9F%98%80", "€ and 😀")]
    [InlineData("%7B%22title%22%3A%22Hej+d%C3%A5%22%7D", "{\"title\":\"Hej då\"}")]
    [InlineData("100%", "100%")]
    [InlineData("50%-off %zz %4", "50%-off %zz %4")]
    [InlineData("%2B is plus", "+ is plus")]
    [InlineData("already ä", "already ä")]
    [InlineData("%C3", "\uFFFD")]
    [InlineData("", "")]
    public void Unescape(string input, string expected) => Assert.Equal(expected, UrlText.Unescape(input));

    [Theory]
    [InlineData("a b+c&d=é/😀")]
    [InlineData("-_.~AZaz09")]
    public void Escape_round_trips_through_unescape(string text)
    {
        string escaped = UrlText.Escape(text);
        // A bare plus would come back as a space, so Escape must encode it.
        Assert.DoesNotContain(escaped, c => c == ' ' || c == '+' || c > 127);
        Assert.Equal(text, UrlText.Unescape(escaped));
    }
}
