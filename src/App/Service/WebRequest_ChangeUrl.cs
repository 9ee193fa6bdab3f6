using Brintu.Engine;

namespace Brintu.App.Service;

/// <summary>
/// A diagnostic screen to read and set the base URL by hand; it only works with the developer option
/// on, and takes only addresses the base URL accepts.
/// </summary>
public sealed class WebRequest_ChangeUrl : Component
{
    public WebRequest? webRequest;
    public InputField? urlField;
    /// <summary>The developer option; without it the screen hides itself.</summary>
    public bool developerOption;

    protected override void OnStart()
    {
        if (!developerOption)
        {
            Owner.SetActive(false);
            return;
        }
        GetUrl();
    }

    public void SetUrl()
    {
        if (!developerOption || webRequest == null || urlField == null) return;
        webRequest.SetValue(urlField.text.Trim());
        GetUrl();
    }

    public void GetUrl()
    {
        if (webRequest != null && urlField != null) urlField.text = webRequest.url;
    }
}
