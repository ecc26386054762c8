using Microsoft.AspNetCore.Http;
using Platform.Contracts;

namespace Backend.Platform.Http;

/// <summary>
/// A handler's unexpected failure (a database that went away, a bug) becomes a 500 with the platform's error body,
/// and a line on the server's error output naming the route and the failure; request bodies and headers, where
/// secrets travel, are never written.
/// </summary>
internal sealed class ServerErrorFilter : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        try
        {
            return await next(invocation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !invocation.HttpContext.RequestAborted.IsCancellationRequested)
        {
            var request = invocation.HttpContext.Request;
            await Console.Error.WriteLineAsync($"Platform service: {request.Method} {request.Path} failed: {e.GetType().Name}: {e.Message}").ConfigureAwait(false);
            return Api.Error(StatusCodes.Status500InternalServerError, ErrorCodes.ServerError, ErrorCodes.BaseServer,
                "The service failed to handle the request; its log says why.");
        }
    }
}
