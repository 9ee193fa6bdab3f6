/*
 * Wraps every request and decides how its answer or failure reaches the client. InvokeAsync sends
 * paths outside the API to RunPlain, which writes straight to the response. For API paths it may
 * take a development fault, then runs the handler against a memory buffer, replaces the buffer
 * with an envelope on failure, and finally escapes the bytes and sends them in one go. The real
 * response body must be back in place before that last write. TakeFault picks the fault,
 * ApplyFaultBefore handles the kinds that act ahead of the handler, and "exception" and
 * "truncated" are handled in InvokeAsync itself.
 */
using Brintu.Services.Content;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Brintu.Services.Wire;

/// <summary>
/// Output rules of the rewards API: every answer is buffered, every failure (also the framework's own 404,
/// 405 and 413) gets the error envelope, and the finished JSON is escaped for the client's unescape.
/// Development faults are injected here too.
/// </summary>
internal sealed class ApiPipeline(RequestDelegate next, ServiceContext svc, ILogger<ApiPipeline> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path;
        // Matches whole path segments, so /api/v10 does not count as /api/v1 and takes the plain
        // route.
        if (!path.StartsWithSegments("/api/v1") && !path.StartsWithSegments("/staging/api/v1"))
        {
            await RunPlain(ctx);
            return;
        }

        var fault = TakeFault(path.Value ?? "");
        // Runs before the body is swapped, so a fault that answers here reaches the client raw,
        // without envelope or escaping.
        if (fault is not null && await ApplyFaultBefore(ctx, fault)) return;

        var original = ctx.Response.Body;
        using var buffer = new MemoryStream();
        // With the output held in memory, status and headers can still change after the handler
        // has written, and a half-written answer can be thrown away.
        ctx.Response.Body = buffer;
        try
        {
            // Thrown inside the try so that it takes the same path as a real handler failure and
            // ends as a 500 envelope.
            if (fault?.Kind == "exception") throw new InvalidOperationException("injected fault");
            await next(ctx);
        }
        catch (ApiError e)
        {
            if (e.LogAsUnreadable) LogUnreadable(path.Value);
            // Drops what the handler had written and moves the position back to the start;
            // otherwise the envelope would follow a piece of JSON.
            buffer.SetLength(0);
            await WriteEnvelope(ctx, e.Status, e.Envelope);
        }
        catch (BadHttpRequestException e)
        {
            buffer.SetLength(0);
            var env = e.StatusCode == 413
                ? ErrorEnvelope.Of("Oops", "The request is too large", "OK")
                : ErrorEnvelope.Of("Oops", "The request could not be read", "OK");
            await WriteEnvelope(ctx, e.StatusCode, env);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so nothing is sent; the finally block still restores the body.
            return;
        }
        catch (Exception e)
        {
            // The message only: exception data might carry request content.
            log.LogError("Unhandled error on {Path}: {Type}", path.Value, e.GetType().Name);
            buffer.SetLength(0);
            await WriteEnvelope(ctx, 500, ErrorEnvelope.Of("Error", "Server error, please try again later", "OK"));
        }
        finally
        {
            ctx.Response.Body = original;
        }

        // Covers a bare status such as an unmatched route's 404. An error that already has a body
        // keeps it.
        if (ctx.Response.StatusCode >= 400 && buffer.Length == 0)
        {
            // The envelope goes into the buffer, not to the client, so that it is escaped like any
            // other answer.
            ctx.Response.Body = buffer;
            await WriteEnvelope(ctx, ctx.Response.StatusCode, EnvelopeFor(ctx.Response.StatusCode));
            ctx.Response.Body = original;
        }

        // GetBuffer exposes the whole allocated array, so it is cut to the written length.
        // Content-Length is taken after escaping, as escaping can change the size.
        var bytes = WireJson.EscapeForClient(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.ContentLength = bytes.Length;
        if (fault?.Kind == "truncated")
        {
            // Announces the full length but sends half: of 101 bytes, 50 go out before the
            // connection is cut.
            await original.WriteAsync(bytes[..(bytes.Length / 2)]);
            await original.FlushAsync();
            ctx.Abort();
            return;
        }
        await original.WriteAsync(bytes);
    }

    // Pages, media, provider stand-ins and the development API: no escaping, but the same envelope on
    // failure and never a stack trace in the log.
    async Task RunPlain(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value;
        try
        {
            await next(ctx);
        }
        catch (ApiError e)
        {
            if (e.LogAsUnreadable) LogUnreadable(path);
            await WritePlain(ctx, e.Status, e.Envelope);
        }
        catch (BadHttpRequestException e)
        {
            await WritePlain(ctx, e.StatusCode, e.StatusCode == 413
                ? ErrorEnvelope.Of("Oops", "The request is too large", "OK")
                : ErrorEnvelope.Of("Oops", "The request could not be read", "OK"));
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            log.LogError("Unhandled error on {Path}: {Type}", path, e.GetType().Name);
            await WritePlain(ctx, 500, ErrorEnvelope.Of("Error", "Server error, please try again later", "OK"));
        }
    }

    static async Task WritePlain(HttpContext ctx, int status, ErrorEnvelope env)
    {
        // Nothing is buffered on this route, so the status may already be on its way; then it
        // can't be changed, and cutting the connection is the only signal left.
        if (ctx.Response.HasStarted) { ctx.Abort(); return; }
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(WireJson.Serialize(env));
    }

    private void LogUnreadable(string? path) => log.LogWarning("Unreadable request body on {Path}", path);

    /// <summary>
    /// Writes to whatever Response.Body is at that moment, so InvokeAsync must have the buffer in
    /// place when calling it.
    /// </summary>
    static Task WriteEnvelope(HttpContext ctx, int status, ErrorEnvelope env)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(WireJson.Serialize(env));
    }

    /// <summary>
    /// Arms are tried from the top: 503 falls to the server error, 403 to the general text at the
    /// end.
    /// </summary>
    static ErrorEnvelope EnvelopeFor(int status) => status switch
    {
        401 => ErrorEnvelope.Of("Signed out", "Please sign in again.", "OK"),
        404 => ErrorEnvelope.Of("Oops", "Not found", "OK"),
        405 => ErrorEnvelope.Of("Oops", "This action is not available", "OK"),
        413 => ErrorEnvelope.Of("Oops", "The request is too large", "OK"),
        415 => ErrorEnvelope.Of("Oops", "The request could not be read", "OK"),
        429 => ErrorEnvelope.Of("Oops", "Too many requests, please wait a moment", "OK"),
        >= 500 => ErrorEnvelope.Of("Error", "Server error, please try again later", "OK"),
        _ => ErrorEnvelope.Of("Oops", "Something is wrong", "OK"),
    };

    Fault? TakeFault(string path)
    {
        if (!svc.DevEnabled || svc.Dev.Faults.IsEmpty) return null;
        // Reduces both prefixes to one key, so /staging/api/v1/winnings and /api/v1/winnings share
        // the fault stored for /winnings.
        var key = path.StartsWith("/staging", StringComparison.Ordinal) ? path["/staging".Length..] : path;
        key = key["/api/v1".Length..];
        // A fault for the exact route wins over the "*" one, and a used-up one lets the search go
        // on.
        foreach (var candidate in new[] { key, "*" })
        {
            if (svc.Dev.Faults.TryGetValue(candidate, out var f))
            {
                // Remaining is the number of uses left. With 2, the first two requests count down
                // to 1 and 0 and get the fault; the third reaches -1, removes it and moves on. The
                // atomic decrement keeps parallel requests from taking the same use.
                if (Interlocked.Decrement(ref f.Remaining) < 0) { svc.Dev.Faults.TryRemove(candidate, out _); continue; }
                return f;
            }
        }
        return null;
    }

    // Faults that replace the answer; "truncated" is applied after the handler ran.
    static async Task<bool> ApplyFaultBefore(HttpContext ctx, Fault f)
    {
        switch (f.Kind)
        {
            case "delay":
                await Task.Delay(f.DelayMs, ctx.RequestAborted);
                // False lets the handler run as usual, so a delay only makes the answer late.
                return false;
            case "html500":
                ctx.Response.StatusCode = 500;
                ctx.Response.ContentType = "text/html";
                await ctx.Response.WriteAsync("<html><body><h1>500 Internal Server Error</h1></body></html>");
                return true;
            case "empty500":
                ctx.Response.StatusCode = 500;
                ctx.Response.ContentLength = 0;
                return true;
            case "drop":
                ctx.Abort();
                return true;
            default:
                // "exception" and "truncated" end up here and are left to InvokeAsync.
                return false;
        }
    }
}
