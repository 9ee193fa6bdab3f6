using Brintu.Engine;

namespace Brintu.App.Widgets;

/// <summary>
/// What a page shows where its data goes: a spinner while it is on its way, the failure's message with a
/// Retry button when it did not come, nothing once it is there.
/// </summary>
public sealed class LoadStatePanel : Component
{
    public SceneObject? loading;
    public SceneObject? failed;
    public Label? message;
    public Button? retryButton;
    /// <summary>Runs the request again (the Retry button).</summary>
    public Action? retry;
    /// <summary>The message when the failure brings none of its own.</summary>
    public Func<string>? defaultMessage;

    Action? onRetry;

    public bool IsLoading => Owner.ActiveSelf && (loading?.ActiveSelf ?? false);
    public bool IsFailed => Owner.ActiveSelf && (failed?.ActiveSelf ?? false);

    protected override void OnEnabled()
    {
        if (retryButton == null) return;
        onRetry ??= Retry;
        retryButton.onClick.RemoveListener(onRetry);
        retryButton.onClick.AddListener(onRetry);
    }

    public void ShowLoading()
    {
        Owner.SetActive(true);
        loading?.SetActive(true);
        failed?.SetActive(false);
    }

    /// <summary>The failure with its message; an empty one keeps the panel's own text.</summary>
    public void ShowFailed(string? text)
    {
        Owner.SetActive(true);
        loading?.SetActive(false);
        failed?.SetActive(true);
        if (message != null) message.text = !string.IsNullOrEmpty(text) ? text : defaultMessage?.Invoke() ?? message.text;
    }

    public void Hide() => Owner.SetActive(false);

    public void Retry()
    {
        ShowLoading();
        retry?.Invoke();
    }
}
