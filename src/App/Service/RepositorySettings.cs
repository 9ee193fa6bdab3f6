using Brintu.Engine;

namespace Brintu.App;

/// <summary>Holds the bearer token sent with authorised requests.</summary>
public sealed class RepositorySettings : Component
{
    public static RepositorySettings? Instance { get; private set; }

    public string token = "";

    public string UserToken
    {
        get => token;
        set => token = value ?? "";
    }

    public void Init() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
