using System.Collections;
using Brintu.Engine;

namespace Brintu.App.Localisation;

/// <summary>A label that shows the text for <see cref="entryName"/> and refreshes when a new table arrives.</summary>
public class Brintu_LocalizeStringComponent : Component
{
    public string entryName = "";
    public Label? localizedText;

    /// <summary>Keeps <paramref name="label"/> showing the localised text of <paramref name="entry"/>.</summary>
    public static void Attach(Label label, string entry) =>
        label.Owner.AddComponent<Brintu_LocalizeStringComponent>(c => { c.entryName = entry; c.localizedText = label; });
    /// <summary>Shown instead of the not-localised text while the table lacks the key (e.g. before it has arrived); empty: none.</summary>
    public string defaultText = "";

    Brintu_LocalizationSystemManager? subscribed;
    Action? onLanguageChanged;

    protected override void OnEnabled()
    {
        StartRoutine(RefreshAtEndOfFrame());
        var manager = Brintu_LocalizationSystemManager.instance;
        if (manager == null) return;
        onLanguageChanged ??= Refresh;
        manager.OnLanguageChanged += onLanguageChanged;
        subscribed = manager;
    }

    protected override void OnDisabled()
    {
        if (subscribed != null && onLanguageChanged != null) subscribed.OnLanguageChanged -= onLanguageChanged;
        subscribed = null;
    }

    IEnumerator RefreshAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Refresh();
    }

    void Refresh()
    {
        if (localizedText != null) SetTextComponent(localizedText);
    }

    /// <summary>Sets the label to the localised text of <see cref="entryName"/>.</summary>
    public void SetTextComponent(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var manager = Brintu_LocalizationSystemManager.instance;
        if (manager == null || !manager.brintuLocalizedTexts.ContainsKey(entryName ?? ""))
        {
            // A table without the key (a foreign service, or none yet): the label's English default, else
            // the text it was built with; never an internal key.
            if (defaultText.Length > 0) label.text = defaultText;
            return;
        }
        label.text = manager.UpdateTextComponent(entryName);
    }
}

/// <summary>The same for a rich-text label: the service's texts may carry the label's tags.</summary>
public sealed class Brintu_LocalizeStringComponentRichText : Brintu_LocalizeStringComponent
{
    protected override void OnEnabled()
    {
        if (localizedText != null) localizedText.richText = true;
        base.OnEnabled();
    }
}
