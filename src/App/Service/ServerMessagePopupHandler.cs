using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Screens;

namespace Brintu.App.Service;

/// <summary>
/// The generic message popup's buttons: the main button runs the message's action ("internal" posts to
/// the service, "external" opens the browser), the optional "later" button its second choice.
/// </summary>
public sealed class ServerMessagePopupHandler : Component
{
    public WebRequest? webRequest;
    public Button? ActionButton;
    public Button? LaterButton;
    public GlobalString? actionType;
    public GlobalString? url;
    public ViewsHandler_View? viewsHandler;
    public GameEvent? eventAction;
    public GlobalBool? _laterButton;
    /// <summary>The popup's texts, which the service's answer to an "internal" action replaces.</summary>
    public GlobalString? header, body, buttonLabel;
    /// <summary>Shows the answer of an "internal" action (its texts are already written) as a plain popup.</summary>
    public Action? showAnswer;
    /// <summary>Raised when an "internal" action is sent and when its answer (or the time limit) comes.</summary>
    public Action? sending, answered;
    /// <summary>Seconds an "internal" action may take before it counts as failed.</summary>
    public int actionTimeLimit = 20;

    /// <summary>The app's own question (a confirmation before something that cannot be undone): the main button runs <see cref="confirmed"/>.</summary>
    public const string ConfirmType = "app_confirm";
    public Action? confirmed;

    Action? execute, later, raiseAfterClose;

    protected override void OnEnabled()
    {
        execute ??= Execute;
        later ??= LaterButtonEvent;
        if (ActionButton != null)
        {
            // Removed first, so re-opening the popup never runs the action twice.
            ActionButton.onClick.RemoveListener(execute);
            ActionButton.onClick.AddListener(execute);
        }
        if (LaterButton == null) return;
        if (_laterButton?.value == true)
        {
            LaterButton.onClick.RemoveListener(later);
            LaterButton.onClick.AddListener(later);
            LaterButton.Owner.SetActive(true);
        }
        else
        {
            LaterButton.onClick.RemoveAllListeners();
            LaterButton.Owner.SetActive(false);
        }
    }

    // Enter presses the main button of the popup on top (a field taking the keyboard keeps its Enter).
    protected override void OnUpdate()
    {
        if (ActionButton == null || viewsHandler == null || !Input.GetKeyDown(Key.Enter)) return;
        var subs = viewsHandler.theViewsHandler?.activePageView?.subViews;
        if (subs == null || subs.Count == 0 || subs[^1] != viewsHandler || viewsHandler.theViewsHandler!.animating) return;
        if (EventSystem.Focused is InputField) return;
        if (ActionButton.IsInteractable()) ActionButton.onClick.Invoke();
    }

    string Type => actionType?.value ?? "";
    string Url => url?.value ?? "";

    public void Execute()
    {
        string target = Url;
        if (Is(ConfirmType))
        {
            Close();
            confirmed?.Invoke();
        }
        else if (target.Length == 0 || Is(ServerMessageType.NONE)) Close();
        else if (Is(ServerMessageType.INTERNAL))
        {
            Close();
            PostAction(target);
        }
        else if (Is(ServerMessageType.EXTERNAL)) Browser.Open(target);
        else Close();
    }

    public void LaterButtonEvent()
    {
        if (Is(ServerMessageType.INTERNAL))
        {
            Close();
            RaiseWhenClosed();
        }
        else if (Is(ServerMessageType.EXTERNAL) && Url.Length > 0) Browser.Open(Url);
        else Close();
    }

    bool Is(string kind) => string.Equals(Type, kind, StringComparison.OrdinalIgnoreCase);

    void Close() => viewsHandler?.RemoveView();

    void PostAction(string target)
    {
        var handler = webRequest?.webRequestHandler;
        if (handler == null || !handler.IsAlive()) return;
        sending?.Invoke();
        var raise = eventAction;
        // A time limit, so a service that never answers cannot leave the waiting overlay up for good; the
        // popup closed when the action was sent, so the answer never closes another view in its place.
        handler.SendRequest(new CustomWebRequest
        {
            url = target,
            type = RequestType.POST,
            headerAuthorizationType = HeaderAutorizationType.BEARER,
            Callback = result =>
            {
                answered?.Invoke();
                if (showAnswer != null)
                {
                    // The service words the outcome ("E-mail sent"); an unreadable answer gets the fallback texts.
                    PopupTexts.Setup(AnswerText.Decode(result.data), header, body, buttonLabel);
                    showAnswer();
                }
                if (result.IsSuccess && showAnswer == null) raise?.Raise();
            },
        }, actionTimeLimit);
    }

    void RaiseWhenClosed()
    {
        if (viewsHandler == null) { eventAction?.Raise(); return; }
        if (raiseAfterClose != null) return;
        raiseAfterClose = () =>
        {
            viewsHandler.animateOutFinished.RemoveListener(raiseAfterClose!);
            raiseAfterClose = null;
            eventAction?.Raise();
        };
        viewsHandler.animateOutFinished.AddListener(raiseAfterClose);
    }
}
