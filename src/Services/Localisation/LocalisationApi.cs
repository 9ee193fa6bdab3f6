/*
 * Serves the language list, the translation tables and the terms as JSON without looking up a
 * caller; both translation routes end in Translate, and the terms come from Texts in the language
 * named in the posted body.
 */
using Brintu.Services.Content;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Localisation;

/// <summary>Public texts: the language list, translation tables and the terms. The Authorization header is ignored.</summary>
internal static class LocalisationApi
{
    public static void Map(IEndpointRouteBuilder api, ServiceContext svc)
    {
        api.MapGet("/auth/language-select", ctx => Api.Json(ctx, Translations.LanguageList()));
        // A missing locale segment doesn't match the {locale} route, so this one passes an empty
        // locale on to the same lookup.
        api.MapGet("/auth/translations/", ctx => Translate(ctx, ""));
        api.MapGet("/auth/translations/{locale}", ctx => Translate(ctx, ctx.Request.RouteValues["locale"] as string ?? ""));
        api.MapPost("/auth/terms-and-conditions", async ctx =>
        {
            var body = await Body.ReadAsync(ctx);
            await Api.Json(ctx, new TermsAndConditions { text = Texts.T(Api.PublicLang(body.Str("language")), "terms") });
        });
    }

    static Task Translate(HttpContext ctx, string locale)
    {
        // A null table becomes a 404 worded in English, as no language is known here.
        var table = Translations.Table(locale) ?? throw Api.Fail(404, Lang.En, "err.notfound");
        return Api.Json(ctx, table);
    }
}
