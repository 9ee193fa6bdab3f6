namespace Brintu.App.Outside;

/// <summary>What social sign-in needs from the Facebook provider component.</summary>
public interface IFacebookSignInProvider
{
    /// <summary>Called once with the access token on success, then cleared; not called on cancel.</summary>
    Action<string>? onLoginDelegate { get; set; }
    void LogIn();
    void LogOut();
}

/// <summary>What social sign-in needs from the Google provider component; results arrive on the main thread.</summary>
public interface IGoogleSignInProvider
{
    /// <summary>Called with the ID token; at most one of the two delegates is called, then both are cleared.</summary>
    Action<string>? onLoginDelegate { get; set; }
    Action<string>? onErrorDelegate { get; set; }
    void SignInWithGoogle();
}

/// <summary>What social sign-in needs from the Apple provider component.</summary>
public interface IAppleSignInProvider
{
    Action<AppleUser>? onLoginDelegate { get; set; }
    void SignIn();
}
