using Brintu.Services;
using Brintu.App.State;
using Brintu.App.Tickets;

namespace Brintu.App.Tests;

public sealed class TicketArtworkDownloadTests
{
    [Fact]
    public async Task Only_readable_pictures_from_https_or_loopback_addresses_are_kept_and_a_failed_list_keeps_the_built_ins()
    {
        await using var service = await ServiceHost.StartAsync(new ServiceOptions());
        string list = "{\"brintu\":[" +
            "{\"name\":\"ticket_front\",\"imageUrl\":\"" + service.Origin + "/media/resources/se/ticket_front.png\"}," +
            "{\"name\":\"hjarta\",\"imageUrl\":\"SCRIPTED/broken.png\"}," +
            "{\"name\":\"diamant\",\"imageUrl\":\"http://pictures.example/diamant.png\"}," +
            "{\"name\":\"klover\",\"imageUrl\":\"" + service.Origin + "/media/resources/se/nothing.png\"}],\"sponsor\":[]}";
        using var server = new ScriptedServer(r => r.Path.StartsWith("/api/v1/auth/game-resources/se", StringComparison.Ordinal)
            ? ScriptedServer.Reply.Json(200, list)
            : r.Path == "/broken.png" ? ScriptedServer.Reply.Html(200, "not a picture") : ScriptedServer.Reply.Json(500, ""));
        using var f = new ServiceFixture(server.BaseUrl);
        var images = new GlobalNameTexture();
        var market = new GlobalString { initValue = "se" };
        int done = 0;
        var download = f.Add<TicketArtworkDownload>(d => { d.webRequest = f.WebRequest; d.marketID = market; d.downloadedImages = images; });
        download.onDone.AddListener(() => done++);
        list = list.Replace("SCRIPTED", server.Origin, StringComparison.Ordinal);

        download.Execute();
        Assert.True(f.RunUntil(() => done == 1, 20f));
        var kept = Assert.Single(images.value);
        Assert.Equal("ticket_front", kept.name);
        Assert.Equal((1024, 1024), (ReadableTexture.PictureOf(kept.texture)!.Width, ReadableTexture.PictureOf(kept.texture)!.Height));
        Assert.DoesNotContain(server.Requests, r => r.Path.Contains("diamant", StringComparison.Ordinal));
        // Loaded for this market: a second call only reports done.
        download.Execute();
        Assert.Equal(2, done);

        // Another market whose list fails: the earlier pictures stay, and the card keeps its built-ins for the rest.
        market.value = "eu";
        download.Execute();
        Assert.True(f.RunUntil(() => done == 3, 20f));
        Assert.Single(images.value);
        Assert.Contains(f.LogLines, l => l.Contains("artwork list did not load", StringComparison.Ordinal));
    }
}
