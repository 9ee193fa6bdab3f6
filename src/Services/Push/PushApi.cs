using System.Text;
using System.Text.Json;
using Brintu.Services.Content;
using Brintu.Services.Friends;
using Brintu.Services.Localisation;
using Brintu.Services.Storage;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Push;

/// <summary>
/// The push stand-in's routes: a device's subscription report (its id and the user's switch), the
/// Server-Sent Events stream that carries the pushes to a signed-in device, and the development push.
/// </summary>
internal static class PushApi
{
    public const int KeepAliveMs = 15_000;

    public static void Map(IEndpointRouteBuilder api, ServiceContext svc)
    {
        api.MapPost("/push/subscription", async ctx =>
        {
            var caller = Api.RequireCaller(svc, ctx);
            var body = await Body.ReadAsync(ctx);
            var id = body.Str("subscription_id").Trim();
            if (id.Length is 0 or > 100) throw Api.Fail(400, caller.Lang, "err.generic");
            var enabled = (body.Int("enabled") ?? 0) == 1;
            PushHub.For(svc).SetSubscription(caller.UserId, id, enabled, svc.Clock.UnixNow);
            await Api.Json(ctx, new { subscription_id = id, enabled = enabled ? 1 : 0 });
        });
    }

    /// <summary>The stream lives beside the API (its answers are not buffered like the API's are).</summary>
    public const string StreamPath = "/push/v1/stream";

    public static void MapStream(IEndpointRouteBuilder app, ServiceContext svc) => app.MapGet(StreamPath, ctx => Stream(ctx, svc));

    public static void MapDev(IEndpointRouteBuilder dev, ServiceContext svc)
    {
        // Sends a push to a user (by wire id or e-mail): title, text and the app page a tap opens.
        dev.MapPost("/push/send", async (HttpContext ctx) =>
        {
            var body = await Body.ReadAsync(ctx);
            var email = body.Str("email").Trim();
            var userId = Ids.UserId(body.Str("user_id"))
                ?? (email.Length > 0 ? svc.Db.Run(t => t.Scalar("SELECT id FROM users WHERE email = $1 AND deleted_at IS NULL", email) as long?) : null);
            if (userId is not { } id) throw new ApiError(404, ErrorEnvelope.Of("Oops", "No such user", "OK"));
            var title = body.Str("title");
            var text = body.Str("text");
            if (title.Length == 0 && text.Length == 0) throw new ApiError(400, ErrorEnvelope.Of("Oops", "A push needs a title or a text", "OK"));
            var delivered = PushHub.For(svc).Send(id, new PushMessage(Clip(title), Clip(text), Clip(body.Str("page")), "dev"));
            return Results.Json(new { delivered });
        });
        dev.MapGet("/push/subscriptions/{user}", (string user) =>
            Ids.UserId(user) is { } id ? Results.Json(PushHub.For(svc).SubscriptionsOf(id)) : Results.NotFound());
    }

    static string Clip(string s) => s.Length > 300 ? s[..300] : s;

    static async Task Stream(HttpContext ctx, ServiceContext svc)
    {
        Caller caller;
        try { caller = Api.RequireCaller(svc, ctx); }
        catch (ApiError e)
        {
            ctx.Response.StatusCode = e.Status;
            return;
        }
        using var registration = PushHub.For(svc).Open(caller.UserId, out var reader);
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "text/event-stream; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-cache";
        ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        var ct = ctx.RequestAborted;
        var body = ctx.Response.Body;
        async Task Send(string name, string data)
        {
            await body.WriteAsync(Encoding.UTF8.GetBytes("event: " + name + "\ndata: " + data + "\n\n"), ct);
            await body.FlushAsync(ct);
        }
        try
        {
            await Send("ready", "null");
            while (!ct.IsCancellationRequested)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
                wait.CancelAfter(KeepAliveMs);
                PushMessage? next = null;
                try
                {
                    if (await reader.WaitToReadAsync(wait.Token)) reader.TryRead(out next);
                    else return;
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested) { }
                if (next != null) await Send("push", JsonSerializer.Serialize(next));
                else await Send("keep-alive", "null");
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    /// <summary>Texts of the service's own pushes, in the recipient's language.</summary>
    static readonly Dictionary<string, (string en, string de, string sv)> texts = new()
    {
        ["poke.title"] = ("Your turn!", "Du bist dran!", "Din tur!"),
        ["poke"] = ("{0} is waiting for you to scratch your half of the shared ticket.", "{0} wartet darauf, dass du deine Hälfte des gemeinsamen Loses rubbelst.", "{0} väntar på att du skrapar din halva av den delade lotten."),
        ["half.title"] = ("Your half is ready", "Deine Hälfte ist bereit", "Din halva är redo"),
        ["half"] = ("{0} has scratched their half. Now it's your turn!", "{0} hat die eigene Hälfte gerubbelt. Jetzt bist du dran!", "{0} har skrapat sin halva. Nu är det din tur!"),
        ["friend.title"] = ("New friend", "Neue Freundschaft", "Ny vän"),
        ["friend"] = ("{0} accepted your friend request.", "{0} hat deine Freundschaftsanfrage angenommen.", "{0} har accepterat din vänförfrågan."),
    };

    static string T(Lang lang, string key, string name)
    {
        var (en, de, sv) = texts[key];
        var pattern = lang switch { Lang.De => de, Lang.Sv => sv, _ => en };
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, name);
    }

    static Lang LangOf(Tx t, long userId) => Languages.Of(t.Scalar("SELECT language FROM users WHERE id = $1", userId) as string ?? "");
    static string NameOf(Tx t, long userId) => t.Scalar("SELECT name FROM users WHERE id = $1", userId) as string ?? "";

    /// <summary>The partner of a shared ticket was poked: their turn.</summary>
    public static void Poked(Tx t, ServiceContext svc, long from, long to, string page) => SendTo(t, svc, to, "poke", NameOf(t, from), page, "poke");

    /// <summary>The first half of a shared ticket is done: the second player's turn.</summary>
    public static void HalfDone(Tx t, ServiceContext svc, long first, long second, string page) => SendTo(t, svc, second, "half", NameOf(t, first), page, "half");

    /// <summary>A friend request was accepted: the one who asked hears of it.</summary>
    public static void FriendAccepted(Tx t, ServiceContext svc, long accepter, long requester) => SendTo(t, svc, requester, "friend", NameOf(t, accepter), "Friends", "friend");

    static void SendTo(Tx t, ServiceContext svc, long to, string key, string name, string page, string kind)
    {
        var lang = LangOf(t, to);
        PushHub.For(svc).Send(to, new PushMessage(T(lang, key + ".title", name), T(lang, key, name), page, kind));
    }
}
