using Brintu.App.State;
using Brintu.App.Outside;

namespace Brintu.App.Tickets;

/// <summary>The ticket attribution events: one through each sender, the first with the e-mail parameter.</summary>
public static class TicketAttribution
{
    public static void Send(string firstEvent, string secondEvent, GlobalString? email)
    {
        string mail = email?.value ?? "";
        var e = new AppsFlyerEventsController();
        e.AppsFlyer_SetEventParametersValue("af_email", mail);
        e.AppsFlyer_SendEvent(firstEvent);
        TenjinAA.instance?.CostumeEventSender(secondEvent, mail);
    }
}
