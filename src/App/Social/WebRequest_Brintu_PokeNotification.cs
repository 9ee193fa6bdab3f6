using Brintu.App.State;
using Brintu.App.Service;
using Brintu.App.Screens;

namespace Brintu.App.Social;

/// <summary>
/// Pokes the partner of a shared card. With a confirmation view, success is signalled once that view has
/// finished closing; the closing handler is added to a view only once, however often the user pokes.
/// </summary>
public sealed class WebRequest_Brintu_PokeNotification : WebRequestEndpoint
{
    public const string PathPoke = "/auth/poke";

    /// <summary>The shared card whose partner is poked.</summary>
    public GlobalString? ticketId;
    /// <summary>The confirmation view (optional).</summary>
    public ViewsHandler_View? pokeNotificationView;
    /// <summary>Opens the confirmation and hands back its view; it replaces <see cref="pokeNotificationView"/> on each success.</summary>
    public Func<ViewsHandler_View?>? openPokeNotificationView;
    /// <summary>Declared and not read.</summary>
    public GlobalString? token;

    readonly Action confirmationClosed;
    ViewsHandler_View? listeningTo;

    public WebRequest_Brintu_PokeNotification() => confirmationClosed = ConfirmationClosed;

    public override void Execute()
    {
        if (Send(PathPoke, RequestType.POST, HeaderAutorizationType.BEARER, new Poke { id = ticketId?.value ?? "" }, OnAnswer)) Fire(onExecute);
    }

    void OnAnswer(WebRequestResult result)
    {
        // The service words the popup on both outcomes.
        SetupPopup(Decode(result));
        if (!result.IsSuccess) { Fire(onFail); return; }
        if (openPokeNotificationView != null) pokeNotificationView = openPokeNotificationView();
        var view = pokeNotificationView;
        if (view == null || view.IsDestroyed) { Fire(onSuccess); return; }
        if (!ReferenceEquals(view, listeningTo))
        {
            if (listeningTo != null && !listeningTo.IsDestroyed) listeningTo.animateOutFinished.RemoveListener(confirmationClosed);
            view.animateOutFinished.AddListener(confirmationClosed);
            listeningTo = view;
        }
    }

    void ConfirmationClosed() => Fire(onSuccess);

    protected override void OnDestroyed()
    {
        if (listeningTo != null && !listeningTo.IsDestroyed) listeningTo.animateOutFinished.RemoveListener(confirmationClosed);
    }
}
