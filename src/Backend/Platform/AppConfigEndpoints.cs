using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Platform;

/// <summary>
/// The app configuration of the platform API: the list of content versions per app version, the maintenance
/// window, the server version and the community links, published as "config/app-config.json" in the served
/// content folder and answered with the server's clock. A file that is missing or not a JSON object is answered as
/// unavailable, so a client falls back to the configuration it kept from its last success.
/// </summary>
internal static class AppConfigEndpoints
{
    public const string Route = "/app-config";
    public const string FileRelativePath = "config/app-config.json";

    private static readonly JsonDocumentOptions s_parse = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // HEAD is answered as GET is, without the body, as HTTP asks of every GET resource.
    internal static void Map(RouteGroupBuilder api, string contentRoot) =>
        api.MapMethods(Route, [HttpMethods.Get, HttpMethods.Head], (HttpContext context) => Answer(context, contentRoot));

    private static async Task Answer(HttpContext context, string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileRelativePath);
        JsonObject config;
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            config = JsonNode.Parse(stream, documentOptions: s_parse) as JsonObject
                ?? throw new JsonException("the file is not a JSON object");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            await Problem(context, StatusCodes.Status404NotFound, "no app configuration is published").ConfigureAwait(false);
            return;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A folder in the file's place or a file the server may not read is the publisher's fault, as a bad file is.
            await Problem(context, StatusCodes.Status503ServiceUnavailable, "the published app configuration cannot be read")
                .ConfigureAwait(false);
            return;
        }

        config["serverTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentType = "application/json";
        var body = System.Text.Encoding.UTF8.GetBytes(config.ToJsonString());
        context.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private static Task Problem(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(new JsonObject { ["error"] = message }.ToJsonString(), context.RequestAborted);
    }
}
