using System.Net.Sockets;
using Backend.Faults;
using Backend.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace Backend.Content;

/// <summary>Static content (catalogs and bundles as plain files, see <see cref="StaticContent"/>), with the test hooks in front of it.</summary>
internal static class ContentEndpoints
{
    private static readonly TimeSpan DrainDelay = TimeSpan.FromMilliseconds(200);

    public static void Use(WebApplication app, string root, BackendOptions options)
    {
        if (options.RequestLog is { } log)
        {
            app.Use(async (context, next) =>
            {
                var headers = context.Request.Headers;
                var record = new RequestRecord(context.Request.Method, context.Request.Path.Value ?? string.Empty,
                    headers.Range.Count == 0 ? null : headers.Range.ToString())
                {
                    IfRange = headers.IfRange.Count == 0 ? null : headers.IfRange.ToString(),
                };
                log.Add(record);
                try
                {
                    await next(context).ConfigureAwait(false);
                }
                finally
                {
                    record.Length = context.Response.ContentLength;
                    record.Status = context.Response.StatusCode;
                }
            });
        }

        if (options.Faults is { } faults)
        {
            app.Use((context, next) => ApplyFault(faults, context, next));
        }

        var content = new StaticContent(root);
        app.Use(content.Handle);
    }

    /// <summary>
    /// Ends the connection after what was sent. The server's writer first gets a moment to hand the flushed bytes
    /// to the socket, then the sending side is shut (the client reads every byte, then the end): a bare abort
    /// resets the link, and a reset throws away bytes the client has not read.
    /// </summary>
    private static async Task Drop(HttpContext context)
    {
        await Task.Delay(DrainDelay, CancellationToken.None).ConfigureAwait(false);
        try
        {
            context.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone: the abort below is all that is left to do.
        }

        context.Abort();
    }

    private static async Task ApplyFault(FaultInjector faults, HttpContext context, RequestDelegate next)
    {
        var rule = faults.Take(context.Request.Path.Value ?? string.Empty);
        if (rule is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        switch (rule.Kind)
        {
            case FaultKind.ServerError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case FaultKind.DropAnswer:
                var answer = context.Response.Body;
                context.Response.Body = Stream.Null;
                try
                {
                    await next(context).ConfigureAwait(false);
                }
                finally
                {
                    context.Response.Body = answer;
                    context.Abort();
                }

                return;
            case FaultKind.Slow:
                await Task.Delay(rule.Delay, context.RequestAborted).ConfigureAwait(false);
                await next(context).ConfigureAwait(false);
                return;
            default:
                var original = context.Response.Body;
                context.Response.Body = new FaultStream(original, rule, () => Drop(context), context.RequestAborted);
                try
                {
                    await next(context).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || rule.Kind is FaultKind.DropAfterBytes or FaultKind.StallAfterBytes)
                {
                    // The drop was the point of the fault.
                }
                finally
                {
                    context.Response.Body = original;
                }

                return;
        }
    }
}
