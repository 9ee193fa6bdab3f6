/*
 * Makes the placeholder template for one ticket slot: a card whose title label starts empty, above
 * a spinner and a loading note that do not depend on the slot.
 */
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
        // The id becomes part of the template's name, so "abc" gives "TicketSlotPage_abc".
        return new Template("TicketSlotPage_" + id, o =>
        {
            PageKit.ViewRoot(o, a);
            var card = PageKit.Card(UiNode.Of(o), "Card", f => f.TopCentre(960f, 1040f, 40f), Palette.Card)
                .Column("Loading").Stretch().Padding(new Padding(0f, 0f, 60f, 0f)).Spacing(50f).Align(Align.Start, Align.Center);
            var title = PageKit.Plain(card, "Title", "", Palette.TextTitle, Palette.Ink, FontStyle.Bold).Size(860f, 110f).Part;
            // The title was created empty; this component gets the label, the id and the active
            // ticket list it needs to name the slot.
            o.AddComponent<SlotTitle>(t => { t.label = title; t.pageId = id; t.list = a.Tickets.listOfActiveTickets; });
            card.Box("Gap").Height(140f);
            card.Add(ContentArtwork.SpinnerRing(card.Object, 130f, Palette.Accent));
            PageKit.Text(card, "Loading", "ticket_loading", "Loading ticket…", Palette.TextBody, Palette.InkSoft).Size(860f, 80f);
        });
    }
}
