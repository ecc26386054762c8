using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Backend.Platform.Security;

/// <summary>
/// Signed tokens: the claims as JSON, then an HMAC-SHA256 of them under the key of one purpose, both in URL-safe
/// base64, joined by a dot. Nothing is kept on the server to check one, so any process with the key can.
/// </summary>
internal sealed class TokenCodec<T>(byte[] key, JsonTypeInfo<T> typeInfo)
    where T : class
{
    private const int MaxTokenLength = 4096;

    public string Sign(T claims)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(claims, typeInfo);
        var mac = HMACSHA256.HashData(key, payload);
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(mac);
    }

    /// <summary>The claims of a token signed with this key, or null for anything else (forged, cut, another kind).</summary>
    public T? Verify(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
        {
            return null;
        }

        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == token.Length - 1)
        {
            return null;
        }

        try
        {
            var payload = Base64Url.DecodeFromChars(token.AsSpan(0, dot));
            var mac = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
            if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, payload)))
            {
                return null;
            }

            return JsonSerializer.Deserialize(payload, typeInfo);
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }
}
