namespace Brintu.App.Outside;

/// <summary>What the Apple sign-in provider hands back.</summary>
public sealed class AppleUser
{
    public string? name;
    public string? email;
    public string? appleUserId;
}
