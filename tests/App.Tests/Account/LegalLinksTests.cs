/*
 * Pins the address LegalLinks.Url builds for a legal page: scheme, host and port come from the
 * base URL, while its own path gives way to /pages/.
 */
using Brintu.App.Account;

namespace Brintu.App.Tests;

public sealed class LegalLinksTests
{
    /// <summary>
    /// The second row shows that a prefix such as /staging goes too; an empty language leaves out
    /// the whole query.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/api/v1", "terms", "de_DE", "http://127.0.0.1:5080/pages/terms?lang=de_DE")]
    [InlineData("https://rewards.example/staging/api/v1/", "privacy", "se_SW", "https://rewards.example/pages/privacy?lang=se_SW")]
    [InlineData("https://rewards.example/api/v1", "terms", "", "https://rewards.example/pages/terms")]
    // A stored language is data: it cannot add parameters or a fragment to the address.
    [InlineData("https://rewards.example/api/v1", "terms", "en&x=1#y", "https://rewards.example/pages/terms?lang=en%26x%3D1%23y")]
    public void The_page_lies_on_the_service_that_the_base_URL_belongs_to(string baseUrl, string page, string language, string url) =>
        Assert.Equal(url, LegalLinks.Url(baseUrl, page, language));
}
