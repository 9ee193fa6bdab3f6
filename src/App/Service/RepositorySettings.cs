using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Service;

/// <summary>Holds the bearer token sent with authorised requests.</summary>
public sealed class RepositorySettings : Component
{
    // One per client: two clients in one process each have their own.
    static readonly HostLocal<RepositorySettings> current = new();

    public static RepositorySettings? Instance { get => current.Value; private set => current.Value = value; }

    public string token = "";

    /// <summary>The persisted token variable, emptied with the in-memory token on log-out.</summary>
    public GlobalString? storedToken;

    /// <summary>Log-out events; each raise clears the token (in memory and stored).</summary>
    public List<GameEvent> logoutEvents = new();

    public string UserToken
    {
        get => token;
        set => token = value ?? "";
    }

    /// <summary>Becomes the instance and starts listening to the log-out events.</summary>
    public void Init()
    {
        Instance = this;
        if (Owner == null) return;
        foreach (var e in logoutEvents)
        {
            if (e == null) continue;
            Owner.AddComponent<GameEventListener>(l =>
            {
                l.Event = e;
                l.Response.AddListener(ClearToken);
            });
        }
    }

    /// <summary>Log-out: no later request carries the old token, and none survives a restart.</summary>
    public void ClearToken()
    {
        token = "";
        storedToken?.SetValue("");
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
