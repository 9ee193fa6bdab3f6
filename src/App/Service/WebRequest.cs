using Brintu.Engine;
using Brintu.App.State;

namespace Brintu.App.Service;

/// <summary>
/// The service's base URL, persisted under "WebRequestsUrl". The built-in default is a build setting that
/// the app fills in at start-up (<see cref="defaultUrl"/>) before <see cref="LoadFromStore"/>.
/// </summary>
public sealed class WebRequest : DataAsset
{
    public const string StoreKey = "WebRequestsUrl";

    /// <summary>Fixed error text a callback receives when no HTTP answer arrived.</summary>
    public const string NetworkErrorJson = "{\"title\":\"Error\",\"message\":\"Something went wrong\",\"button\":\"Try again later\"}";

    public string url = "";
    public string defaultUrl = "";
    public WebRequestHandler? webRequestHandler;

    public void LoadFromStore()
    {
        if (!SettingsStore.HasKey(StoreKey)) InitValue();
        url = SettingsStore.GetString(StoreKey);
    }

    public void InitValue()
    {
        url = defaultUrl;
        SaveToStore();
    }

    /// <summary>Takes a new base URL; only https, or http to a loopback host, is accepted.</summary>
    public bool SetValue(string? text)
    {
        if (!ServiceUrl.IsAcceptableBaseUrl(text))
        {
            Log.Warning("WebRequest base URL change ignored: only https or loopback http addresses are accepted");
            return false;
        }
        url = text!;
        SaveToStore();
        return true;
    }

    public void SaveToStore() => SettingsStore.SetString(StoreKey, url ?? "");

    public string UrlDecode(string? text) => AnswerText.Decode(text);

    public WebRequestResult ProcessWebRequestResult(WebResponse response) => Classify(response);

    /// <summary>
    /// Network failures give the fixed error text; an answer of 400 or above is an error, also with an
    /// empty body; anything else is a success with the body as it came.
    /// </summary>
    public static WebRequestResult Classify(WebResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.IsNetworkError) return new WebRequestResult((int)RequestStatus.error, NetworkErrorJson);
        string body = response.Text;
        int status = response.Status >= 400 ? (int)RequestStatus.error : (int)RequestStatus.success;
        if (body.Length == 0) return new WebRequestResult(status, "") { httpStatus = response.Status };
        if (!IsJson(body)) Log.Info("WebRequestResult error catched  ");
        return new WebRequestResult(status, body) { httpStatus = response.Status };
    }

    static bool IsJson(string body)
    {
        try
        {
            using var _ = System.Text.Json.JsonDocument.Parse(body);
            return true;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }
}
