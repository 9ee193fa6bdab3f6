/*
 * Lists a market's pictures as absolute links and serves the PNG bytes behind them. MapApi builds
 * each link from the market code and a name in Artwork.Names, and MapMedia takes the same path
 * apart again, so the two must change together. Picture responses, found or not, go through Png.
 */
using Brintu.Services.Content;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Artwork;

/// <summary>The artwork list of a market and the pictures themselves.</summary>
internal static class ArtworkApi
{
    public static void MapApi(IEndpointRouteBuilder api, ServiceContext svc) =>
        api.MapGet("/auth/game-resources/{market}", ctx =>
        {
            var market = Markets.Find(ctx.Request.RouteValues["market"] as string ?? "") ?? throw Api.Fail(404, Localisation.Lang.En, "err.notfound");
            return Api.Json(ctx, new WhImageUrlData
            {
                brintu = Artwork.Names.Select(n => new WhImageUrl { name = n, imageUrl = $"{svc.Origin}/media/resources/{market.Code}/{n}.png" }).ToList(),
                sponsor = [],
            });
        });

    public static void MapMedia(IEndpointRouteBuilder app)
    {
        app.MapGet("/media/resources/{market}/{file}", ctx =>
        {
            var file = ctx.Request.RouteValues["file"] as string ?? "";
            var market = Markets.Find(ctx.Request.RouteValues["market"] as string ?? "");
            // The suffix test guards the slice, which cuts four characters: "sedel.png" becomes
            // "sedel". It is case-sensitive, so "sedel.PNG" gives a 404.
            var png = market is not null && file.EndsWith(".png", StringComparison.Ordinal) ? Artwork.Get(market, file[..^4]) : null;
            return Png(ctx, png);
        });
        app.MapGet("/media/avatars/default.png", ctx => Png(ctx, Artwork.Plain("avatar", 256, 256, 0x90A4AE, 0x546E7A)));
        app.MapGet("/media/ads/slide1.png", ctx => Png(ctx, Artwork.Plain("slide1", 720, 400, 0xFF8A65, 0xD84315)));
    }

    static Task Png(HttpContext ctx, byte[]? png)
    {
        // Null covers an unknown market, suffix or name. Returning here keeps the one-hour cache
        // header off the 404.
        if (png is null)
        {
            ctx.Response.StatusCode = 404;
            return Task.CompletedTask;
        }
        ctx.Response.ContentType = "image/png";
        // Clients and shared caches may keep a picture for an hour, so a redrawn one under the
        // same address can show up that much later.
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        return ctx.Response.Body.WriteAsync(png).AsTask();
    }
}
