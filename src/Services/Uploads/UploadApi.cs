/*
 * Takes in single pictures at POST /upload and holds the newest ones in a queue that the two
 * development routes read. The queue is created in Map and shared by the handlers through capture,
 * so its content is gone after a restart. An upload passes the body limit, the form checks and the
 * file size check before it is queued.
 */
using System.Collections.Concurrent;
using Brintu.Services.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Brintu.Services.Uploads;

/// <summary>One picture received by the upload sink.</summary>
internal sealed record Upload(string FileName, byte[] Bytes, DateTimeOffset At);

/// <summary>
/// The optional sink of the client's generic picture upload: POST /upload, multipart with one file field
/// "uploaded_image", no authorisation, at most 2 MB; answers 200 text/plain "ok". The last pictures are kept
/// in memory for the development API (GET /dev/uploads, GET /dev/uploads/last).
/// </summary>
internal static class UploadApi
{
    public const int MaxFileBytes = 2 * 1024 * 1024;
    /// <summary>
    /// Bounds the memory in use: 20 pictures of at most 2 MB make about 40 MB.
    /// </summary>
    const int Kept = 20;

    public static void Map(IEndpointRouteBuilder app, ServiceContext svc)
    {
        var kept = new ConcurrentQueue<Upload>();
        app.MapPost("/upload", async (HttpContext ctx) =>
        {
            // Room for the form's own parts around the file.
            if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxFileBytes + 64 * 1024;
            if (!ctx.Request.HasFormContentType) return Results.Text("a multipart form is expected", "text/plain", statusCode: 400);
            // Size is checked twice. A body above 2 MB + 64 KB makes ReadFormAsync throw with 413;
            // a file slightly over 2 MB still fits that limit and is caught by the Length test
            // below.
            IFormCollection form;
            try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
            catch (BadHttpRequestException e) when (e.StatusCode == 413) { return Results.Text("the picture is larger than 2 MB", "text/plain", statusCode: 413); }
            catch (InvalidDataException) { return Results.Text("the form could not be read", "text/plain", statusCode: 400); }
            var file = form.Files.GetFile("uploaded_image");
            if (file is null || file.Length == 0) return Results.Text("no uploaded_image file", "text/plain", statusCode: 400);
            if (file.Length > MaxFileBytes) return Results.Text("the picture is larger than 2 MB", "text/plain", statusCode: 413);
            using var buffer = new MemoryStream();
            await file.CopyToAsync(buffer, ctx.RequestAborted);
            // GetFileName drops any folder part the client sent. The bytes are copied out because
            // the buffer is disposed when the handler ends.
            kept.Enqueue(new Upload(Path.GetFileName(file.FileName ?? ""), buffer.ToArray(), svc.Clock.UtcNow));
            while (kept.Count > Kept) kept.TryDequeue(out _);
            return Results.Text("ok", "text/plain");
        });

        // Outside development mode the routes below are not mapped at all.
        if (!svc.DevEnabled) return;
        // Without a configured key each call passes; with one, the header must equal it exactly.
        bool Allowed(HttpContext ctx) => svc.DevKey is not { Length: > 0 } key || ctx.Request.Headers["X-Dev-Key"] == key;
        app.MapGet("/dev/uploads", (HttpContext ctx) =>
        {
            if (!Allowed(ctx)) return Results.StatusCode(403);
            // Works on a snapshot, so count and list agree even if an upload arrives meanwhile.
            var all = kept.ToArray();
            return Results.Json(new { count = all.Length, uploads = all.Select(u => new { file_name = u.FileName, bytes = u.Bytes.Length, at_unix = u.At.ToUnixTimeSeconds() }) });
        });
        app.MapGet("/dev/uploads/last", (HttpContext ctx) =>
        {
            if (!Allowed(ctx)) return Results.StatusCode(403);
            var all = kept.ToArray();
            return all.Length == 0 ? Results.NotFound() : Results.Bytes(all[^1].Bytes, "image/png");
        });
    }
}
