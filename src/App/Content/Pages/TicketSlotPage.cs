using System.Numerics;
using Brintu.Engine;
using Brintu.App.Tickets;
using Brintu.App.Widgets;

namespace Brintu.App.Content;

/// <summary>The page of one ticket slot until the ticket page arrives: the slot's name and a loading note.</summary>
public static class TicketSlotPage
{
    public static Template Build(Assets a, string id)
    {
        ArgumentNullException.ThrowIfNull(a);
        return new Template("TicketSlotPage_" + id, o =>
        {
            var view = PageKit.ViewRoot(o, a);
            var card = PageKit.Card(o, "Card", 40f, new Vector2(960f, 1040f), Palette.Card);
            var title = PageKit.Plain(card.Owner, "Title", "", Palette.TextTitle, Palette.Ink, FontStyle.Bold);
            ContentArtwork.At(title.rectTransform, 60f, new Vector2(860f, 110f));
            o.AddComponent<SlotTitle>(t => { t.label = title; t.pageId = id; t.list = a.Tickets.listOfActiveTickets; });
            var spinner = ContentArtwork.SpinnerRing(card.Owner, 130f, Palette.Accent);
            ContentArtwork.At(spinner.Rect!, 400f, new Vector2(130f, 130f));
            var loading = PageKit.Text(card.Owner, "Loading", "ticket_loading", "Loading ticket…", Palette.TextBody, Palette.InkSoft);
            ContentArtwork.At(loading.rectTransform, 580f, new Vector2(860f, 80f));
            _ = view;
        });
    }
}
