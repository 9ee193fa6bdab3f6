using System.Net.Http.Json;
using Brintu.App.Content;
using Brintu.App.Tickets;

namespace Brintu.EndToEnd.Tests;

/// <summary>A card symbol the client has no picture for shows the generic badge with its name, not a blank field.</summary>
public sealed class UnknownSymbolTests
{
    [Fact]
    public async Task A_symbol_without_a_picture_gets_the_generic_face_with_its_name()
    {
        using var f = AppFixture.PastFirstRun();
        using var http = new HttpClient();
        // Before the registration: the home draws the first card as soon as the account exists.
        (await http.PostAsJsonAsync(f.Service.Origin + "/dev/next-card", new { prize = "0", symbols = "regnbage,turmynt,lucky_seven" })).EnsureSuccessStatusCode();
        f.RegisterThroughPages("Nova", "nova@example.com", "new-symbol-42");

        Assert.True(f.Host.RunUntil(() => { MainGamePathTests.CloseInterstitials(f); return f.A.Tickets.scratchGameRunning.value && !f.A.Navigation.viewsHandler.animating; }, 20f), "the card did not become playable");
        var card = f.A.Navigation.viewsHandler.activePageView!.Owner.Find("ScratchCard", true)!.GetComponent<ScratchTicket>()!;
        // The known symbols come with the market's artwork (or the built-in pictures); the unknown ones get the badge.
        for (int i = 0; i < ScratchLayout.FieldCount; i++)
        {
            var face = card.FieldFace(i);
            if (i is 0 or 2) Assert.Equal(ScratchTicket.SymbolFace.Generic, face);
            else Assert.True(face is ScratchTicket.SymbolFace.Downloaded or ScratchTicket.SymbolFace.BuiltIn, "field " + i + ": " + face);
        }
        Assert.Equal("Regnbage", GenericSymbolArtwork.Fit("regnbage").label);
        Assert.Equal("Lucky\nseven", GenericSymbolArtwork.Fit("lucky_seven").label);

        // Opened, the finished card keeps the badges.
        MainGamePathTests.ScratchAll(f);
        Assert.True(f.Host.RunUntil(() => f.Host.FindObject("EndOfGamePopup") != null, 20f), "no end-of-game popup");
        Assert.Equal(ScratchTicket.SymbolFace.Generic, card.FieldFace(0));
    }
}
