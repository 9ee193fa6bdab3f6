using Brintu.Engine;

namespace Brintu.App.Outside;

/// <summary>
/// The in-window banner of a push: title and text at the top of the window for a few seconds of game
/// time; a tap opens the page the push names. A newer push replaces the one on show.
/// </summary>
public sealed class PushBanner : Component
{
    public SceneObject? panel;
    public Label? title;
    public Label? text;
    public Button? tapArea;
    public float showSeconds = 6f;
    /// <summary>Opens the named page (the content checks it may be opened).</summary>
    public Action<string>? openPage;

    float hideAt = -1f;
    PushNotification? current;

    public PushNotification? Current => current;
    public bool IsShown => current != null && panel is { ActiveSelf: true };

    protected override void OnStart()
    {
        tapArea?.onClick.AddListener(Tap);
        if (current == null) panel?.SetActive(false);
    }

    public void Show(PushNotification n)
    {
        current = n;
        if (title != null) title.text = n.Title;
        if (text != null) text.text = n.Text;
        panel?.SetActive(true);
        hideAt = Time.Now + showSeconds;
    }

    public void Tap()
    {
        var n = current;
        Hide();
        if (n != null && n.Page.Length > 0) openPage?.Invoke(n.Page);
    }

    public void Hide()
    {
        current = null;
        panel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (current != null && Time.Now >= hideAt) Hide();
    }
}
