namespace Brintu.Services.Wire;

/// <summary>Thrown by handlers to end a request with an error status and the error envelope.</summary>
internal sealed class ApiError : Exception
{
    public int Status { get; }
    public ErrorEnvelope Envelope { get; }

    /// <summary>Set for bodies that could not be read: the pipeline logs one line (route only) for them.</summary>
    public bool LogAsUnreadable { get; init; }

    public ApiError(int status, ErrorEnvelope envelope) : base(envelope.message)
    {
        Status = status;
        Envelope = envelope;
    }

    public ApiError() : this(500, ErrorEnvelope.Of("Error", "Server error, please try again later", "OK")) { }
    public ApiError(string message) : this(500, ErrorEnvelope.Of("Error", message, "OK")) { }
    public ApiError(string message, Exception inner) : base(message, inner) { Status = 500; Envelope = ErrorEnvelope.Of("Error", message, "OK"); }
}

/// <summary>
/// One error object that every client reader understands: the message-popup keys, the action keys of the
/// ticket popup and the list-style <c>errors.text</c> of the friend-approval reader.
/// </summary>
internal sealed class ErrorEnvelope
{
    public string title { get; set; } = "";
    public string message { get; set; } = "";
    public string button { get; set; } = "";
    public string buttonPayMe { get; set; } = "";
    public string type { get; set; } = "none";
    public string url { get; set; } = "";
    public string buttonLater { get; set; } = "";
    public ErrorTexts errors { get; set; } = new();

    public static ErrorEnvelope Of(string title, string message, string button) =>
        new() { title = title, message = message, button = button, errors = new ErrorTexts { text = [message] } };
}

internal sealed class ErrorTexts
{
    public List<string> text { get; set; } = [];
}
