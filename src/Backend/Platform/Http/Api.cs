using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Platform.Contracts;

namespace Backend.Platform.Http;

/// <summary>Reading requests and writing answers the same way in every module: sized, typed, and with clear errors.</summary>
internal static class Api
{
    public static IResult Ok<T>(T value, JsonTypeInfo<T> typeInfo) => Results.Json(value, typeInfo);

    public static IResult Error(int status, string code, string baseCode, string message, string userId = "") =>
        Results.Json(new ErrorAnswer(code, baseCode, message, userId), PlatformJson.Default.ErrorAnswer, statusCode: status);

    public static IResult BadRequest(string message) =>
        Error(StatusCodes.Status400BadRequest, ErrorCodes.BadRequest, ErrorCodes.BaseRequest, message);

    public static IResult NotFound(string message) =>
        Error(StatusCodes.Status404NotFound, ErrorCodes.NotFound, ErrorCodes.BaseNotFound, message);

    public static IResult Forbidden(string message) =>
        Error(StatusCodes.Status403Forbidden, ErrorCodes.Forbidden, ErrorCodes.BaseForbidden, message);

    /// <summary>
    /// Reads a JSON body of the given record: refuses another content type, a body over the size limit (before
    /// reading it, when its length is declared), malformed JSON, a missing member and a null where a value belongs.
    /// </summary>
    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpContext context, JsonTypeInfo<T> typeInfo, int maxBytes)
        where T : class
    {
        var request = context.Request;
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return (null, Error(StatusCodes.Status415UnsupportedMediaType, ErrorCodes.UnsupportedMediaType, ErrorCodes.BaseRequest,
                "The body must be JSON (Content-Type: application/json)."));
        }

        if (LimitBody(context, maxBytes) is { } tooLarge)
        {
            return (null, tooLarge);
        }

        try
        {
            var value = await JsonSerializer.DeserializeAsync(request.Body, typeInfo, context.RequestAborted).ConfigureAwait(false);
            return value is null ? (null, BadRequest("The body is empty or null.")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, BadRequest($"The body is not a valid {typeof(T).Name}: {e.Message}"));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(maxBytes));
        }
    }

    /// <summary>Caps what the server reads of this request's body; an answer when the declared length is already over.</summary>
    public static IResult? LimitBody(HttpContext context, long maxBytes)
    {
        if (context.Request.ContentLength > maxBytes)
        {
            return TooLarge(maxBytes);
        }

        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = maxBytes;
        }

        return null;
    }

    public static IResult TooLarge(long maxBytes) =>
        Error(StatusCodes.Status413PayloadTooLarge, ErrorCodes.BodyTooLarge, ErrorCodes.BaseTooLarge, $"The body is larger than {maxBytes} bytes.");

    /// <summary>A text member that must be present, not blank and not longer than the limit; the error names it.</summary>
    public static string? Require(string? value, string name, int maxLength) =>
        string.IsNullOrWhiteSpace(value) ? $"'{name}' is missing."
        : value.Length > maxLength ? $"'{name}' is longer than {maxLength} characters."
        : null;

    public static string? Limit(string? value, string name, int maxLength) =>
        value is not null && value.Length > maxLength ? $"'{name}' is longer than {maxLength} characters." : null;

    /// <summary>The first of several checks that failed, as a bad-request answer, or null when all passed.</summary>
    public static IResult? Check(params string?[] problems)
    {
        foreach (var problem in problems)
        {
            if (problem is not null)
            {
                return BadRequest(problem);
            }
        }

        return null;
    }

    /// <summary>A random id of 128 bits as 32 lower-case hexadecimal digits.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A secret handed to a client (a ticket, a poll secret); only its hash is stored.</summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string HashSecret(string secret) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));
}
