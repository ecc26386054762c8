using System.Text.Json.Serialization;

namespace Backend.Platform;

/// <summary>What an access key says: the session, its user and login type, the device, and when it ends (seconds).</summary>
internal sealed record SessionClaims(string Sid, string Uid, string Typ, string Dev, long Iat, long Exp);

/// <summary>A web single-sign-on token: a page may act for the session's user for a short while, for one tag.</summary>
internal sealed record WebClaims(string Sid, string Uid, string Tag, long Iat, long Exp);

/// <summary>A store receipt: the order, its user and product, and when it was paid.</summary>
internal sealed record ReceiptClaims(string Oid, string Uid, string Pid, long Paid);

/// <summary>An identity provider's token for one of its accounts (the social graph takes the same as access token).</summary>
internal sealed record IdentityClaims(string Prov, string Sub, string Name, string Acct, string Use, long Iat, long Exp);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(SessionClaims))]
[JsonSerializable(typeof(WebClaims))]
[JsonSerializable(typeof(ReceiptClaims))]
[JsonSerializable(typeof(IdentityClaims))]
internal sealed partial class ClaimsJson : JsonSerializerContext;
