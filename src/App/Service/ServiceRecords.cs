namespace Brintu.App.Service;

/// <summary>HTTP method of a request; the name of the member is the method sent.</summary>
public enum RequestType { GET = 0, POST = 1, PUT = 2 }

/// <summary>Whether a request carries the bearer token.</summary>
public enum HeaderAutorizationType { NONE = 0, BEARER = 1 }

/// <summary>The two outcomes a request callback sees.</summary>
public enum RequestStatus { success = 200, error = 1 }

/// <summary>What a request callback receives: 200 or 1, and the raw body or a fixed error text.</summary>
public sealed class WebRequestResult
{
    public int status;
    public string data = "";

    public WebRequestResult() { }

    public WebRequestResult(int status, string data)
    {
        this.status = status;
        this.data = data;
    }

    /// <summary>The HTTP status of the answer; 0 when none arrived (no connection, time limit passed).</summary>
    public int httpStatus;

    public bool IsSuccess => status == (int)RequestStatus.success;
}

/// <summary>The service's integer booleans.</summary>
public static class Status
{
    public const int isFalse = 0;
    public const int isTrue = 1;
}

/// <summary>A message the service sends for a popup, on errors and on some successes.</summary>
public class ServerMessage
{
    public string? title;
    public string? message;
    public string? button;
    public string? buttonPayMe;
    public string? type;
    public string? url;
    public string? buttonLater;
}

/// <summary>Action kinds of a <see cref="ServerMessage"/>, compared in lower case.</summary>
public static class ServerMessageType
{
    public const string INTERNAL = "internal";
    public const string EXTERNAL = "external";
    public const string NONE = "none";
    public const string SEND_MESSAGE = "send_message";
}

/// <summary>The error form with a list of texts, used by the friend approval.</summary>
public sealed class ErrorMessage
{
    public string? message;
    public Error? errors;
    public string? button;
}

public sealed class Error
{
    public string[]? text;
}
