/*
 * Opens the provider's page through a ProviderFlow and turns its answer into a token callback, an
 * error callback or silence. Callers set the delegates before SignInWithGoogle, as every answer
 * clears both, whatever its outcome.
 */
using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>Google sign-in through the provider's page: the ID token, an error text, or nothing on a cancel; the callbacks serve one attempt.</summary>
public sealed class GoogleSignInHandler : Component, IGoogleSignInProvider
{
    public string webClientId = "brintu-desktop.apps.example";
    public Func<string>? serviceOrigin;
    public Action<string>? onLoginDelegate { get; set; }
    public Action<string>? onErrorDelegate { get; set; }
    public readonly ProviderFlow flow = new();

    public void SignInWithGoogle() => flow.Start(serviceOrigin?.Invoke() ?? "", "google", OnAnswer);

    void OnAnswer(ProviderAnswer a)
    {
        // Both are taken and cleared before either runs, so a callback can set new delegates and
        // start another attempt without losing them.
        var (ok, error) = (onLoginDelegate, onErrorDelegate);
        onLoginDelegate = null;
        onErrorDelegate = null;
        if (a.Cancelled) { Log.Info("Canceled"); return; }
        // An answer with no error but an empty token also fails, as "Got Error: no token".
        if (a.Error.Length > 0 || a.AccessToken.Length == 0)
        {
            var text = "Got Error: " + (a.Error.Length > 0 ? a.Error : "no token");
            Log.Warning(text);
            error?.Invoke(text);
            return;
        }
        ok?.Invoke(a.AccessToken);
    }

    public void SignOutFromGoogle() => flow.Cancel();
    public void OnDisconnect() => flow.Cancel();
}
