using Microsoft.AspNetCore.Http;
using Platform.Contracts;

namespace Backend.Platform.Http;

/// <summary>
/// Admits a request only with a live session: an access key signed by this service, not expired, whose session was
/// not ended and whose account is neither deleted nor banned. The claims go to the handler through
/// <see cref="Current"/>; a handler never takes a user id from the request itself.
/// </summary>
internal sealed class SessionFilter(PlatformContext platform) : IEndpointFilter
{
    private const string ItemKey = "platform.session";

    public static SessionClaims Current(HttpContext context) =>
        context.Items[ItemKey] as SessionClaims ?? throw new InvalidOperationException("The route was mapped without the session filter.");

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var (claims, refusal) = await AuthenticateAsync(platform, context).ConfigureAwait(false);
        if (claims is null)
        {
            return refusal;
        }

        context.Items[ItemKey] = claims;
        return await next(invocation).ConfigureAwait(false);
    }

    /// <summary>The session of a request's bearer key, or the answer that refuses it.</summary>
    public static async Task<(SessionClaims? Claims, IResult? Refusal)> AuthenticateAsync(PlatformContext platform, HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return (null, Unauthorized(ErrorCodes.SessionInvalid, "This call needs a session: send 'Authorization: Bearer <access key>'."));
        }

        var claims = platform.Sessions.Verify(header[Scheme.Length..].Trim());
        if (claims is null)
        {
            return (null, Unauthorized(ErrorCodes.SessionInvalid, "The access key is not one this service issued."));
        }

        if (claims.Exp <= platform.NowSeconds)
        {
            return (null, Unauthorized(ErrorCodes.SessionExpired, "The session has expired; log in again."));
        }

        return await CheckLiveAsync(platform, claims, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The session's own record: ended sessions and deleted or banned accounts are refused.</summary>
    public static async Task<(SessionClaims? Claims, IResult? Refusal)> CheckLiveAsync(PlatformContext platform, SessionClaims claims,
        CancellationToken cancellationToken)
    {
        var state = await platform.Store.GetSessionStateAsync(claims.Sid, cancellationToken).ConfigureAwait(false);
        if (state is null || state.UserId != claims.Uid || state.RevokedAt is not null || state.DeletedAt is not null)
        {
            return (null, Unauthorized(ErrorCodes.SessionInvalid, "The session was ended; log in again."));
        }

        if (state.Banned)
        {
            return (null, Api.Error(StatusCodes.Status403Forbidden, ErrorCodes.AccountBanned, ErrorCodes.BaseBanned, "The account is banned.", claims.Uid));
        }

        return (claims, null);
    }

    private static IResult Unauthorized(string code, string message) =>
        Api.Error(StatusCodes.Status401Unauthorized, code, ErrorCodes.BaseSession, message);
}
