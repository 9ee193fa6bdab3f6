using Brintu.App.Account;
using Brintu.Engine;

namespace Brintu.App.Social;

/// <summary>
/// The chat store's entry point, started once at start-up on an object that lives as long as the scene:
/// every user of the chat reaches the store and its sign-in through <see cref="Instance"/> (one per client).
/// </summary>
public sealed class APIHandler : Component
{
    static readonly HostLocal<APIHandler> current = new();

    public static APIHandler? Instance { get => current.Value; private set => current.Value = value; }

    public DatabaseAPI databaseAPI = null!;
    public ChatAuthAPI authAPI = null!;

    /// <summary>Becomes the instance, takes the store and sign-in from its own object, and joins every rewards sign-in.</summary>
    public void Init()
    {
        Instance = this;
        databaseAPI = Owner.GetComponent<DatabaseAPI>() ?? Owner.AddComponent<DatabaseAPI>();
        authAPI = Owner.GetComponent<ChatAuthAPI>() ?? Owner.AddComponent<ChatAuthAPI>();
        databaseAPI.auth = authAPI;
        authAPI.databaseAPI = databaseAPI;
        // The sign-in routes call one hook; it reaches the chat of the client whose sign-in ran.
        ChatSignIn.Handler = user => Instance?.authAPI.Login(user);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
