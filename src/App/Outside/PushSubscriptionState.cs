using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// The push SDK's current subscription id as the client sees it; the push stand-in writes it when the
/// subscription is known. Null or empty while there is none.
/// </summary>
public static class PushSubscriptionState
{
    sealed class Box { public volatile string? id; }
    static readonly HostLocal<Box> current = new();

    /// <summary>The current client's id.</summary>
    public static string? CurrentId
    {
        get => current.Value?.id;
        set
        {
            var b = current.Value ??= new Box();
            b.id = value;
        }
    }
}
