using Brintu.Engine;
using Brintu.Services.Accounts;
using Brintu.App.State;

namespace Brintu.App.Account;

/// <summary>
/// "Open the mail" on a popup about the confirmation mail, when the service is the app's own: it has no
/// mail delivery and writes each mail into the outbox folder, so the newest mail's link opens in the browser.
/// </summary>
public sealed class OpenMailButton : Component
{
    public Button? button;
    /// <summary>The note under the message that says where the mail went.</summary>
    public SceneObject? note;
    public GlobalBool? offered;
    public GlobalString? email;
    public string outboxDir = "";
    /// <summary>The popup's card and its shadow, grown by <see cref="extraHeight"/> while the button shows.</summary>
    public UiRect[] grow = [];
    public float extraHeight;
    float[]? baseHeights;
    /// <summary>Says that the outbox has no mail for the address (a message of the page's own).</summary>
    public Action? noMail;

    Action? open;

    public bool Shown => outboxDir.Length > 0 && offered?.value == true;

    protected override void OnEnabled()
    {
        button?.Owner.SetActive(Shown);
        note?.SetActive(Shown);
        baseHeights ??= Array.ConvertAll(grow, r => r.sizeDelta.Y);
        for (int i = 0; i < grow.Length; i++)
            grow[i].sizeDelta = new System.Numerics.Vector2(grow[i].sizeDelta.X, baseHeights[i] + (Shown ? extraHeight : 0f));
        if (button == null) return;
        open ??= Open;
        button.onClick.RemoveListener(open);
        button.onClick.AddListener(open);
    }

    // The offer belongs to the popup that was opened with it.
    protected override void OnDisabled()
    {
        if (offered != null) offered.value = false;
    }

    public void Open()
    {
        var mail = MailOutbox.Latest(outboxDir, email?.value ?? "");
        if (mail != null && mail.Link.Length > 0 && Browser.Open(mail.Link)) return;
        noMail?.Invoke();
    }
}
