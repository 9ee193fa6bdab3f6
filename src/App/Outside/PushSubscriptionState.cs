namespace Brintu.App.Outside;

/// <summary>
/// The push SDK's current subscription id as the client sees it; the push stand-in writes it when the
/// subscription is known. Null or empty while there is none.
/// </summary>
public static class PushSubscriptionState
{
    static volatile string? currentId;

    public static string? CurrentId
    {
        get => currentId;
        set => currentId = value;
    }
}
