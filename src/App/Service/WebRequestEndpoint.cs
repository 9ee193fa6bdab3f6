using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Service;

/// <summary>
/// The shared frame of every endpoint component: build a request below the base URL, send it through
/// the scene's handler, then unescape the answer and either take the success path or fill the popup
/// texts and fire <see cref="onFail"/>. Endpoints with one request derive from
/// <see cref="WebRequestEndpoint{TResponse}"/>; endpoints with several steps use the helpers here.
/// </summary>
public abstract class WebRequestEndpoint : Component
{
    public WebRequest? webRequest;
    public EventVariable? onExecute;
    public EventVariable? onSuccess;
    public EventVariable? onFail;
    public GlobalString? popupHeader;
    public GlobalString? popupBody;
    public GlobalString? popupButtonLabel;

    /// <summary>Fallback popup texts when an error answer carries no readable message.</summary>
    protected virtual string FallbackHeader => PopupTexts.FallbackHeader;
    protected virtual string FallbackBody => PopupTexts.FallbackBody;
    protected virtual string FallbackButton => PopupTexts.FallbackButton;

    public abstract void Execute();

    /// <summary>Sends to the base URL + <paramref name="path"/>, read at this moment so a URL change applies to the next request.</summary>
    protected bool Send(string path, RequestType type, HeaderAutorizationType authorization, object? body,
        Action<WebRequestResult>? callback, int timeout = -1) =>
        SendTo((webRequest?.url ?? "") + path, type, authorization, body, callback, timeout);

    /// <summary>Sends to an absolute URL; the handler leaves the token off when it lies outside the base URL's origin.</summary>
    protected bool SendTo(string url, RequestType type, HeaderAutorizationType authorization, object? body,
        Action<WebRequestResult>? callback, int timeout = -1)
    {
        var handler = webRequest?.webRequestHandler;
        if (handler == null || !handler.IsAlive())
        {
            Log.Warning(GetType().Name + ": no request handler, request not sent");
            callback?.Invoke(new WebRequestResult((int)RequestStatus.error, ""));
            return false;
        }
        handler.SendRequest(new CustomWebRequest
        {
            url = url,
            type = type,
            headerAuthorizationType = authorization,
            data = body,
            Callback = callback,
        }, timeout);
        return true;
    }

    /// <summary>The answer's body with the escapes of its texts decoded (see <see cref="AnswerText"/>).</summary>
    protected string Decode(WebRequestResult result) => AnswerText.Decode(result.data);

    /// <summary>Fills the popup texts from the body (or this endpoint's fallbacks); returns the message when it was readable.</summary>
    public ServerMessage? SetupPopup(string? json) =>
        PopupTexts.Setup(json, popupHeader, popupBody, popupButtonLabel, FallbackHeader, FallbackBody, FallbackButton);

    /// <summary>The standard failure: popup texts, then <see cref="onFail"/>.</summary>
    protected void Fail(string? json)
    {
        SetupPopup(json);
        Fire(onFail);
    }

    /// <summary>Reads a success body; an empty body is a record with defaults, an unreadable one is false.</summary>
    protected bool TryRead<T>(string json, out T record) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            record = new T();
            return true;
        }
        // The reader refuses anything that is not one whole object, so a look at the first character is
        // enough to turn arrays and bare values away without parsing the answer twice.
        if (json.AsSpan().TrimStart().StartsWith("{") && Json.TryDeserialize<T>(json, out var parsed))
        {
            record = parsed;
            return true;
        }
        Log.Warning(GetType().Name + ": the answer could not be read as " + typeof(T).Name);
        record = new T();
        return false;
    }

    /// <summary>
    /// <see cref="TryRead{T}"/> on a body as it came (texts still escaped): the same result as decoding it
    /// first, read straight from the unescaped bytes (see <see cref="AnswerText.TryReadObject{T}"/>).
    /// </summary>
    protected bool TryReadBody<T>(string? body, out T record) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            record = new T();
            return true;
        }
        if (AnswerText.TryReadObject<T>(body, out var parsed))
        {
            record = parsed;
            return true;
        }
        Log.Warning(GetType().Name + ": the answer could not be read as " + typeof(T).Name);
        record = new T();
        return false;
    }

    protected static void Fire(EventVariable? e) => e?.Execute();
}

/// <summary>An endpoint of one request whose success answer is a <typeparamref name="TResponse"/>.</summary>
public abstract class WebRequestEndpoint<TResponse> : WebRequestEndpoint where TResponse : class, new()
{
    /// <summary>Path below the base URL, beginning with "/auth/".</summary>
    protected abstract string Path { get; }
    protected virtual RequestType Method => RequestType.POST;
    protected virtual HeaderAutorizationType Authorization => HeaderAutorizationType.BEARER;
    protected virtual int Timeout => -1;

    /// <summary>The body record, or null for none.</summary>
    protected virtual object? CreateBody() => null;

    /// <summary>Writes the answer into the endpoint's variables; <see cref="onSuccess"/> fires after it.</summary>
    protected abstract void Apply(TResponse response);

    public override void Execute()
    {
        if (Send(Path, Method, Authorization, CreateBody(), OnAnswer, Timeout)) Fire(onExecute);
    }

    protected virtual void OnAnswer(WebRequestResult result)
    {
        if (!result.IsSuccess) { OnError(Decode(result)); return; }
        if (!TryReadBody<TResponse>(result.data, out var response)) { OnError(""); return; }
        Apply(response);
        Fire(onSuccess);
    }

    /// <summary>Error path; the default shows the popup texts and fires <see cref="onFail"/>.</summary>
    protected virtual void OnError(string json) => Fail(json);
}
