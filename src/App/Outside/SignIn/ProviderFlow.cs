using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>The answer of a provider's page: the signed token (and Apple's signed user id), or a cancel.</summary>
public sealed record ProviderAnswer(bool Cancelled, string Error, string AccessToken, string AppleUserId, string Email, string Name);

/// <summary>
/// A provider sign-in the desktop way: the provider's page of the service in the system browser, with the
/// loopback redirect that brings the answer back. One attempt at a time; a new one replaces the old.
/// </summary>
public sealed class ProviderFlow
{
    LoopbackRedirect? redirect;

    /// <summary>The last page address opened (what the browser was given).</summary>
    public string LastUrl { get; private set; } = "";

    public void Start(string serviceOrigin, string provider, Action<ProviderAnswer> answered)
    {
        redirect?.Dispose();
        redirect = LoopbackRedirect.Start(q =>
        {
            string V(string k) => q.TryGetValue(k, out var v) ? v : "";
            var error = V("error");
            var token = V("access_token");
            answered(new ProviderAnswer(error == "access_denied", error, token, V("apple_user_id"), V("email"), V("name")));
        });
        LastUrl = serviceOrigin.TrimEnd('/') + "/providers/" + Uri.EscapeDataString(provider) + "/sign-in?redirect_uri="
            + Uri.EscapeDataString(redirect.RedirectUri) + "&state=" + redirect.State;
        OutsideEventsFile.Append(provider, "sign_in_started");
        if (!Browser.Open(LastUrl)) Log.Warning("No browser could be started for the " + provider + " sign-in");
    }

    public void Cancel()
    {
        redirect?.Dispose();
        redirect = null;
    }
}
