using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// Sign in with Apple through the provider's page. The identity is kept in the settings store; a later
/// sign-in that brings no name keeps the stored full name rather than overwriting it with an empty one.
/// </summary>
public sealed class AppleLogin : Component, IAppleSignInProvider
{
    public const string AppleUserIdKey = "AppleUserId";
    public const string AppleUserEmailKey = "AppleUserEmail";
    public const string AppleUserFullNameKey = "AppleUserFullName";

    public Func<string>? serviceOrigin;
    public Action<AppleUser>? onLoginDelegate { get; set; }
    public readonly ProviderFlow flow = new();

    public void Execute() { }

    public void SignIn() => flow.Start(serviceOrigin?.Invoke() ?? "", "apple", OnAnswer);

    void OnAnswer(ProviderAnswer a)
    {
        if (a.Cancelled || a.AppleUserId.Length == 0)
        {
            Log.Warning("Sign in with Apple failed: " + (a.Cancelled ? "cancelled" : "no user"));
            return;
        }
        Log.Info("Apple User ID received");
        SettingsStore.SetString(AppleUserIdKey, a.AppleUserId);
        if (a.Email.Length > 0) SettingsStore.SetString(AppleUserEmailKey, a.Email);
        if (a.Name.Trim().Length > 0) SettingsStore.SetString(AppleUserFullNameKey, a.Name.Trim());
        var user = new AppleUser
        {
            name = SettingsStore.GetString(AppleUserFullNameKey),
            email = SettingsStore.GetString(AppleUserEmailKey),
            appleUserId = a.AppleUserId,
        };
        var ok = onLoginDelegate;
        onLoginDelegate = null;
        ok?.Invoke(user);
    }

    /// <summary>Forgets the stored identity (a revoked credential).</summary>
    public static void Forget()
    {
        SettingsStore.DeleteKey(AppleUserIdKey);
        SettingsStore.DeleteKey(AppleUserEmailKey);
        SettingsStore.DeleteKey(AppleUserFullNameKey);
    }
}
