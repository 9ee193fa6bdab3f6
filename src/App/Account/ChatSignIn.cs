namespace Brintu.App.Account;

/// <summary>
/// The one call site of the chat store's sign-in after a successful sign-in. The chat store sets
/// <see cref="Handler"/> when it exists; until then nothing is signed in to chat.
/// </summary>
public static class ChatSignIn
{
    public static Action<UserDetails>? Handler { get; set; }

    public static void SignIn(UserDetails user)
    {
        ArgumentNullException.ThrowIfNull(user);
        Handler?.Invoke(user);
    }
}
