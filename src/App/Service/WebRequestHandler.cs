using System.Collections;
using Brintu.Engine;

namespace Brintu.App.Service;

/// <summary>Runs every request to the service as a frame routine on itself and classifies the answer.</summary>
public sealed class WebRequestHandler : Component
{
    public WebRequest? webRequest;

    /// <summary>
    /// Runs after the callback of an authorised request that the service answered 401 while its token is
    /// still the one in use: the session has ended on the service (expired, revoked, account gone).
    /// </summary>
    public Action? onSessionEnded;
    /// <summary>Seconds a request may take when its endpoint sets no limit of its own.</summary>
    public const int DefaultTimeLimitSeconds = 30;

    /// <summary>This handler's limit for requests without one of their own (tests shorten it).</summary>
    public int defaultTimeLimitSeconds = DefaultTimeLimitSeconds;

    /// <summary>Uploads carry a picture and get twice the default.</summary>
    public int UploadTimeLimitSeconds => defaultTimeLimitSeconds * 2;

    public void Init()
    {
        if (webRequest != null) webRequest.webRequestHandler = this;
    }

    /// <summary>
    /// Starts the request and returns at once; timeout in whole seconds, below 1 for the default limit, so a
    /// server that accepts and never answers still ends the request on its failure path.
    /// </summary>
    public void SendRequest(CustomWebRequest request, int timeout)
    {
        ArgumentNullException.ThrowIfNull(request);
        StartRoutine(MakeRequests(request, timeout));
    }

    public void SendRequestUploadFile(CustomWebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        StartRoutine(MakeRequestsUploadFile(request));
    }

    public IEnumerator MakeRequests(CustomWebRequest request, int timeout)
    {
        var httpRequest = CreateRequest(request);
        httpRequest.TimeLimitSeconds = timeout >= 1 ? timeout : defaultTimeLimitSeconds;
        string sentToken = SentToken(request);
        var operation = WebClient.Send(httpRequest);
        while (!operation.IsDone) yield return null;
        Log.Info("WebRequestHandler post return " + ServiceUrl.ForLog(request.url));
        var result = WebRequest.Classify(operation.Result);
        request.Callback?.Invoke(result);
        CheckSession(operation.Result, sentToken);
    }

    string SentToken(CustomWebRequest request) =>
        request.headerAuthorizationType == HeaderAutorizationType.BEARER && MayCarryToken(request.url) ? CurrentToken() : "";

    // A 401 for a token that was already cleared (the sign-out call itself) or replaced is no news.
    void CheckSession(WebResponse response, string sentToken)
    {
        if (response.Status == 401 && sentToken.Length > 0 && sentToken == CurrentToken()) onSessionEnded?.Invoke();
    }

    public IEnumerator MakeRequestsUploadFile(CustomWebRequest request)
    {
        var httpRequest = new HttpRequestData("POST", request.url) { Form = request.form ?? new WebForm(), TimeLimitSeconds = UploadTimeLimitSeconds };
        httpRequest.WithHeader("Accept", "application/json");
        string sentToken = MayCarryToken(request.url) ? CurrentToken() : "";
        if (MayCarryToken(request.url)) httpRequest.WithHeader("Authorization", "Bearer " + sentToken);
        var operation = WebClient.Send(httpRequest);
        while (!operation.IsDone) yield return null;
        var result = WebRequest.Classify(operation.Result);
        request.Callback?.Invoke(result);
        CheckSession(operation.Result, sentToken);
    }

    /// <summary>The HTTP request for a description: JSON body, JSON headers, and the token where allowed.</summary>
    public HttpRequestData CreateRequest(CustomWebRequest request)
    {
        var httpRequest = new HttpRequestData(request.type.ToString(), request.url);
        if (request.data != null)
        {
            httpRequest.Body = Json.Serialize(request.data);
            Log.Info("WebRequestHandler post data url " + ServiceUrl.ForLog(request.url));
        }
        httpRequest.WithHeader("Content-Type", "application/json");
        httpRequest.WithHeader("Accept", "application/json");
        if (request.headerAuthorizationType == HeaderAutorizationType.BEARER && MayCarryToken(request.url))
            httpRequest.WithHeader("Authorization", "Bearer " + CurrentToken());
        return httpRequest;
    }

    /// <summary>The token goes only to the base URL's origin; addresses taken from answers may lie elsewhere.</summary>
    bool MayCarryToken(string url) => webRequest != null && ServiceUrl.SameOrigin(url, webRequest.url);

    static string CurrentToken() => RepositorySettings.Instance?.token ?? "";
}
