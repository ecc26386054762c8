using Backend.Platform.Security;
using Backend.Platform.Store;

namespace Backend.Platform;

/// <summary>What every module of the platform API works with: the store, the settings, the keys, the published files.</summary>
internal sealed class PlatformContext
{
    public PlatformContext(IPlatformStore store, PlatformSettings settings, SigningKeys keys, string contentRoot, string dataFolder)
    {
        Store = store;
        Settings = settings;
        Config = new ConfigFiles(contentRoot);
        StorageFolder = Path.Combine(Path.GetFullPath(dataFolder), "storage");
        Sessions = new TokenCodec<SessionClaims>(keys.For("session"), ClaimsJson.Default.SessionClaims);
        WebTokens = new TokenCodec<WebClaims>(keys.For("web"), ClaimsJson.Default.WebClaims);
        Receipts = new TokenCodec<ReceiptClaims>(keys.For("receipt"), ClaimsJson.Default.ReceiptClaims);
        Identity = new TokenCodec<IdentityClaims>(keys.For("identity"), ClaimsJson.Default.IdentityClaims);
        IdentitySubjects = keys.For("identity-subject");
    }

    public IPlatformStore Store { get; }

    public PlatformSettings Settings { get; }

    public ConfigFiles Config { get; }

    /// <summary>Where uploaded files are kept: one file per upload, named by its id alone.</summary>
    public string StorageFolder { get; }

    public TokenCodec<SessionClaims> Sessions { get; }

    public TokenCodec<WebClaims> WebTokens { get; }

    public TokenCodec<ReceiptClaims> Receipts { get; }

    public TokenCodec<IdentityClaims> Identity { get; }

    public byte[] IdentitySubjects { get; }

    public long NowMilliseconds => Settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public long NowSeconds => Settings.Clock.GetUtcNow().ToUnixTimeSeconds();
}
