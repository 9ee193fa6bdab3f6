using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Service;

/// <summary>Switches to the test server named by <see cref="serverURL"/> and logs out, so the user signs in there.</summary>
public sealed class WebRequest_Brintu_ChangeServer : Component
{
    public WebRequest? webRequest;
    /// <summary>The log-out events; keep its destroy-on-raise off so it can be raised again.</summary>
    public RaiseGameEvents? logoutGameEvent;
    public GlobalString? serverURL;

    public void Execute()
    {
        string? target = serverURL?.value;
        if (target == null || webRequest == null) return;
        if (!webRequest.SetValue(target)) return;
        logoutGameEvent?.RaiseEvents();
    }
}
