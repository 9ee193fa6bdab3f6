using Brintu.Engine;

namespace Brintu.App.Service;

/// <summary>One request to make: created per request and owned by the routine that runs it.</summary>
public sealed class CustomWebRequest
{
    public string url = "";
    /// <summary>The record sent as the JSON body; null sends no body.</summary>
    public object? data;
    /// <summary>Multipart body, only for uploads.</summary>
    public WebForm? form;
    public RequestType type;
    public HeaderAutorizationType headerAuthorizationType;
    /// <summary>Called once when the request has finished; null for fire-and-forget.</summary>
    public Action<WebRequestResult>? Callback;
}
