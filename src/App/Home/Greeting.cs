/*
 * Picks one of two localised greetings and hands it to the text component only when the choice
 * changes. Enabling forgets the last choice, so the next update that finds a label writes again.
 */
using Brintu.Engine;
using Brintu.App.State;
using Brintu.App.Localisation;

namespace Brintu.App.Home;

/// <summary>The home header's greeting: "Welcome" for an account just made, "Welcome back" otherwise.</summary>
public sealed class Greeting : Component
{
    public const string NewKey = "home_greeting_new", NewEnglish = "Welcome";
    public const string BackKey = "home_greeting", BackEnglish = "Welcome back";

    public Brintu_LocalizeStringComponent? text;
    public GlobalBool? newAccount;
    bool? shown;

    protected override void OnEnabled() => shown = null;

    protected override void OnUpdate()
    {
        if (text == null || text.localizedText == null) return;
        bool fresh = newAccount?.value == true;
        // A null shown equals neither true nor false, so the first pass after enabling gets
        // through.
        if (shown == fresh) return;
        shown = fresh;
        text.entryName = fresh ? NewKey : BackKey;
        text.defaultText = fresh ? NewEnglish : BackEnglish;
        text.SetTextComponent(text.localizedText);
    }
}
