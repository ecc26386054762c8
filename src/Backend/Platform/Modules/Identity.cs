/*
 * Issues signed identity tokens for test accounts and serves a small graph API over the accounts
 * in the published social file. Token signs an id token and an access token for one account; Me
 * and Friends accept only the access token of the "facebook" provider, which SocialCaller verifies
 * before any data is read. User ids come from Subject, a keyed hash of provider and account name,
 * so no id is stored and the same account gets the same id in tokens and in friend lists. For that
 * to hold, names must pass through Validation.NormaliseUsername before they reach Subject.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Platform.Http;
using Microsoft.AspNetCore.Http;
using Platform.Contracts;

namespace Backend.Platform.Modules;

/// <summary>
/// Stand-ins for the external platforms: identity providers for the social network, Google, Apple and Game Center
/// that issue signed identity tokens for their test accounts (any account name; the published social file gives
/// display names and friends), and the social network's graph API over those accounts. Real providers would sign
/// with their own keys; these sign with a key of the service's own, which the account module checks.
/// </summary>
internal static class Identity
{
    /// <summary>
    /// The two use values keep the tokens apart: both carry the same claims otherwise, and
    /// SocialCaller turns away a token marked with this one.
    /// </summary>
    public const string IdUse = "id";
    public const string AccessUse = "access";
    public const string SocialFileName = "social.json";
    private const int DefaultPage = 25;
    private const int MaxPage = 100;

    public static readonly string[] Providers = ["facebook", "google", "apple", "gamecenter"];

    public static async Task<IResult> Token(HttpContext context, PlatformContext platform, string provider)
    {
        // Ordinal comparison makes the provider name case-sensitive, so "Google" is a 404. This
        // matters because the name is hashed into the subject.
        if (!Providers.Contains(provider, StringComparer.Ordinal))
        {
            return Api.NotFound($"No identity provider '{provider}' ({string.Join(", ", Providers)}).");
        }

        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.IdentityTokenRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        if (Api.Check(Validation.Username(request.Account)) is { } invalid)
        {
            return invalid;
        }

        // Normalised before hashing, so that spellings which normalise alike share one subject.
        var account = Validation.NormaliseUsername(request.Account);
        var subject = Subject(platform, provider, account);
        // An account missing from the social file is still valid and simply uses its account name
        // as display name.
        var name = Find(platform, account)?.Name ?? account;
        var now = platform.NowSeconds;
        var expires = now + (long)platform.Settings.IdentityTokenLifetime.TotalSeconds;
        // Both tokens share subject, issue time and expiry, and differ only in their use.
        var idToken = platform.Identity.Sign(new IdentityClaims(provider, subject, name, account, IdUse, now, expires));
        var accessToken = platform.Identity.Sign(new IdentityClaims(provider, subject, name, account, AccessUse, now, expires));
        return Api.Ok(new IdentityTokenAnswer(idToken, accessToken, subject, name, expires), PlatformJson.Default.IdentityTokenAnswer);
    }

    /// <summary>"me?fields=short_name": the token's own user (its id and, when asked, its short name).</summary>
    public static IResult Me(HttpContext context, PlatformContext platform)
    {
        var claims = SocialCaller(context, platform);
        if (claims is null)
        {
            return SocialRefusal();
        }

        // The id is always present; the fields parameter only adds to it, and names the switch
        // does not know are ignored without an error.
        var answer = new JsonObject { ["id"] = claims.Sub };
        var fields = context.Request.Query["fields"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var known = Find(platform, claims.Acct);
        foreach (var field in fields)
        {
            switch (field)
            {
                case "short_name":
                    // The indexer overwrites, so a field asked for twice does no harm. Without a
                    // short name in the file, the first word of the token's name is used: "Ann
                    // Lee" gives "Ann".
                    answer["short_name"] = known?.ShortName ?? ShortName(claims.Name);
                    break;
                case "name":
                    answer["name"] = claims.Name;
                    break;
            }
        }

        return Json(answer);
    }

    /// <summary>"/me/friends": the token user's friends, a page at a time ("after" cursor, "limit" up to 100).</summary>
    public static IResult Friends(HttpContext context, PlatformContext platform)
    {
        var claims = SocialCaller(context, platform);
        if (claims is null)
        {
            return SocialRefusal();
        }

        var query = context.Request.Query;
        var limit = DefaultPage;
        // NumberStyles.None takes digits only, so "+5", " 5" and an empty "limit=" are refused;
        // leaving the parameter out gives the default of 25. A limit above the maximum is an error
        // and is not lowered.
        if (query.ContainsKey("limit") && (!int.TryParse(query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > MaxPage))
        {
            return Api.BadRequest($"'limit' must be a whole number from 1 to {MaxPage}.");
        }

        var start = 0;
        // The cursor is the plain index of the first friend to return. An empty "after" means the
        // first page, unlike an empty "limit".
        if (query["after"].ToString() is { Length: > 0 } after
            && (!int.TryParse(after, NumberStyles.None, CultureInfo.InvariantCulture, out start) || start < 0))
        {
            return Api.BadRequest("'after' is not a cursor this service gave.");
        }

        // An account that is not in the social file has no friends, and gets an empty page with a
        // total of 0.
        var friends = Find(platform, claims.Acct)?.Friends ?? [];
        var data = new JsonArray();
        foreach (var friend in friends.Skip(start).Take(limit))
        {
            // Normalised as in Token, so the id listed for a friend equals the one in that
            // friend's own "facebook" token.
            var account = Validation.NormaliseUsername(friend);
            data.Add(new JsonObject { ["name"] = Find(platform, account)?.Name ?? account, ["id"] = Subject(platform, "facebook", account) });
        }

        var answer = new JsonObject
        {
            ["data"] = data,
            ["summary"] = new JsonObject { ["total_count"] = friends.Count },
        };
        // With 60 friends and a limit of 25, the pages end at 25, 50 and 60; the last has no
        // paging object, which tells the client to stop. A cursor past the end gives an empty
        // page, also without paging.
        var end = start + data.Count;
        if (end < friends.Count)
        {
            var cursor = end.ToString(CultureInfo.InvariantCulture);
            // The next address repeats only the limit and the cursor, so the caller has to present
            // its access token again.
            answer["paging"] = new JsonObject
            {
                ["cursors"] = new JsonObject { ["after"] = cursor },
                ["next"] = $"{Routes.SocialFriends}?limit={limit}&after={cursor}",
            };
        }

        return Json(answer);
    }

    /// <summary>
    /// A provider's stable number for an account: the same account always gets it, another provider gives another,
    /// and nobody without the service's key can tell the account from it.
    /// </summary>
    public static string Subject(PlatformContext platform, string provider, string account)
    {
        // The newline separates provider from account, so two different pairs cannot run together
        // into the same hashed text. Changing the key or this layout changes the id of existing
        // accounts.
        var mac = HMACSHA256.HashData(platform.IdentitySubjects, Encoding.UTF8.GetBytes(provider + "\n" + account));
        // Keeps the low 53 bits of the first eight bytes, at most 9007199254740991. Big-endian
        // reading is fixed so the id does not depend on the machine.
        var number = BinaryPrimitives.ReadUInt64BigEndian(mac) & 0x001F_FFFF_FFFF_FFFF;
        // The added constant sets a floor of 15 digits, and the largest result, 9107199254740991,
        // has 16.
        return (number + 100_000_000_000_000UL).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Gives null both when no social file is published and when the account is not in it; on
    /// duplicates the first entry wins.
    /// </summary>
    private static SocialAccountFile? Find(PlatformContext platform, string account) =>
        platform.Config.Read(SocialFileName, ConfigJson.Default.SocialFile)?.Accounts
            .FirstOrDefault(a => string.Equals(a.Account, account, StringComparison.OrdinalIgnoreCase));

    private static IdentityClaims? SocialCaller(HttpContext context, PlatformContext platform)
    {
        var header = context.Request.Headers.Authorization.ToString();
        // A Bearer header wins over the access_token parameter, even when its token turns out
        // invalid; header[7..] drops "Bearer " with its space.
        var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : context.Request.Query["access_token"].ToString();
        var claims = platform.Identity.Verify(token);
        // The pattern also fails on null claims, so an unverifiable token ends here. A token whose
        // expiry equals the current second is already expired.
        return claims is { Prov: "facebook", Use: AccessUse } && claims.Exp > platform.NowSeconds ? claims : null;
    }

    private static IResult SocialRefusal() =>
        Api.Error(StatusCodes.Status401Unauthorized, ErrorCodes.InvalidIdentityToken, ErrorCodes.BaseRequest,
            "The graph needs a valid, unexpired access token of the social network.");

    /// <summary>
    /// The fallback to the whole name covers a name made of spaces only, which splits into nothing.
    /// </summary>
    private static string ShortName(string name) => name.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? name;

    private static IResult Json(JsonObject value) => Results.Text(value.ToJsonString(), "application/json", Encoding.UTF8);
}
