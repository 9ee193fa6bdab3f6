using System.Text.RegularExpressions;
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Service;

namespace Brintu.App.Account;

/// <summary>Fetches the terms in the app's language (without the token) into a rich-text label.</summary>
public sealed class WebRequest_Brintu_TermsAndConditions : WebRequestEndpoint<TermsAndConditions>
{
    public const string PathTerms = "/auth/terms-and-conditions";

    public GlobalString? appLanguage;
    public Label? termsAndConditionsText;
    /// <summary>Receives the web links found in the terms (in order, each once), to be offered as buttons.</summary>
    public Action<IReadOnlyList<string>>? linksFound;

    protected override string Path => PathTerms;
    protected override HeaderAutorizationType Authorization => HeaderAutorizationType.NONE;
    protected override string FallbackHeader => "Oops";
    protected override string FallbackBody => "Something went wrong, please try again later";

    protected override object? CreateBody() => new TermsPost
    {
        language = string.IsNullOrEmpty(appLanguage?.value) ? SignInEndpoint.DefaultLanguage : appLanguage!.value,
    };

    protected override void Apply(TermsAndConditions response)
    {
        string text = response.text ?? "";
        if (termsAndConditionsText != null)
        {
            termsAndConditionsText.text = text;
            termsAndConditionsText.Owner.SetActive(true);
        }
        linksFound?.Invoke(Links(text));
    }

    static readonly Regex LinkPattern = new(@"href\s*=\s*[""']([^""']+)[""']|(https?://[^\s<>""']+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    /// <summary>The web addresses in rich text (link tags and bare addresses) that the browser may open; others are left out.</summary>
    public static List<string> Links(string text)
    {
        var found = new List<string>();
        foreach (Match m in LinkPattern.Matches(text ?? ""))
        {
            string url = (m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value).TrimEnd('.', ',', ';', ')');
            if (Browser.Validate(url) != null && !found.Contains(url)) found.Add(url);
        }
        return found;
    }
}
