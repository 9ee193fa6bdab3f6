/*
 * Builds the template of a small form whose two buttons and text field all act through one
 * WebRequest_ChangeUrl component on the card. Build creates the field and the buttons first, hands
 * the field and the service's web request to that component, and only then connects the controls
 * to its methods.
 */
using System.Numerics;
using Brintu.Engine;
using Brintu.App.Service;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The developer's server address screen: read the base URL, type another, set it.</summary>
public static class ChangeUrlPage
{
    public const string Id = "ChangeUrl";

    public static Template Build(Assets a, bool developer)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("ChangeUrlPage", o =>
        {
            PageKit.ViewRoot(o, a);
            ContentArtwork.Background(o);
            var page = UiNode.Of(o);
            PageKit.Header(page, "dev_server_url", "Server address", a.Navigation.viewsHandler.GoBack);
            var card = PageKit.Card(page, "Card", f => f.TopCentre(940f, 470f, 280f));
            // Padding of 50 on each side of the 940 card leaves 840, which is the field's width
            // and also two 400 buttons with the 40 gap between them.
            var form = card.Column("Form").Stretch().Padding(50f, 60f).Spacing(72f).Align(Align.Start, Align.Center);
            var field = PageKit.Field(form, "UrlField", "dev_server_url", "Server address", ContentType.Standard, 840f).Part;
            field.characterLimit = 300;
            // Assigned inside the Children callback and used after it, so the callback must have
            // run before the listeners are added.
            Button set = null!, get = null!;
            form.Row("Buttons").Size(840f, PageKit.ButtonHeight).Spacing(40f).Children(buttons =>
            {
                set = PageKit.BigButton(buttons, "SetButton", "dev_set", "Set", new Vector2(400f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
                get = PageKit.BigButton(buttons, "GetButton", "dev_get", "Show current", new Vector2(400f, PageKit.ButtonHeight), Palette.Accent, Palette.BackgroundTop);
            });

            var screen = card.Object.AddComponent<WebRequest_ChangeUrl>(c => { c.webRequest = a.Service.webRequest; c.urlField = field; c.developerOption = developer; });
            set.onClick.AddListener(screen.SetUrl);
            get.onClick.AddListener(screen.GetUrl);
            field.onSubmit.AddListener(_ => screen.SetUrl());
        });
    }
}
