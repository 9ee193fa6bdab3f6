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
            var back = PageKit.IconButton(o, "BackButton", 120f, Palette.OnDark.WithAlpha(0.16f), (p, s) => ContentArtwork.BackIcon(p, s, Palette.OnDark));
            ContentArtwork.At(back.Rect!, 70f, new Vector2(120f, 120f), -430f);
            back.onClick.AddListener(a.Navigation.viewsHandler.GoBack);
            var title = PageKit.Text(o, "Title", "dev_server_url", "Server address", Palette.TextTitle, Palette.OnDark, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 75f, new Vector2(700f, 110f));

            var card = PageKit.Card(o, "Card", 280f, new Vector2(940f, 560f));
            var field = PageKit.Field(card.Owner, "UrlField", "dev_server_url", "Server address", ContentType.Standard, 840f);
            field.characterLimit = 300;
            ContentArtwork.At(field.Rect!, 60f, field.Rect!.sizeDelta);
            var set = PageKit.BigButton(card.Owner, "SetButton", "dev_set", "Set", new Vector2(400f, PageKit.ButtonHeight), Palette.Go, Palette.GoDeep);
            ContentArtwork.At(set.Rect!, 260f, set.Rect!.sizeDelta, -220f);
            var get = PageKit.BigButton(card.Owner, "GetButton", "dev_get", "Show current", new Vector2(400f, PageKit.ButtonHeight), Palette.Accent, Palette.BackgroundTop);
            ContentArtwork.At(get.Rect!, 260f, get.Rect!.sizeDelta, 220f);

            var screen = card.Owner.AddComponent<WebRequest_ChangeUrl>(c => { c.webRequest = a.Service.webRequest; c.urlField = field; c.developerOption = developer; });
            set.onClick.AddListener(screen.SetUrl);
            get.onClick.AddListener(screen.GetUrl);
            field.onSubmit.AddListener(_ => screen.SetUrl());
        });
    }
}
