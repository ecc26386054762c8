/*
 * Runs a BackendServer over a temporary folder of its own and gives tests a client that trusts
 * that server's certificate. StartAsync makes the fixture, lets the caller prepare it, then starts
 * the server through RestartAsync, which tests can call again to restart over the same folders.
 * DisposeAsync stops the server and removes the folder.
 */
using System.Net.Security;
using Backend.Faults;
using Backend.Hosting;

namespace Backend.Tests;

/// <summary>The real server on loopback over a temporary folder, with a client that pins its certificate.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    /// <summary>
    /// Creates the content folder so that files can be written before the start; the data folder is
    /// only named here.
    /// </summary>
    private ServerFixture(string root)
    {
        Root = root;
        ContentRoot = Path.Combine(root, "content");
        DataFolder = Path.Combine(root, "data");
        Directory.CreateDirectory(ContentRoot);
    }

    public string Root { get; }

    public string ContentRoot { get; }

    public string DataFolder { get; }

    /// <summary>
    /// The same injector is handed to each server RestartAsync starts, so faults set by a test
    /// outlast a restart.
    /// </summary>
    public FaultInjector Faults { get; } = new();

    public BackendServer Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    /// <summary>
    /// Prepare runs before the server exists, so it can write files but must not touch Server or
    /// Client. If it or the start throws, the folder is removed and the error passed on.
    /// </summary>
    public static async Task<ServerFixture> StartAsync(Action<ServerFixture>? prepare = null)
    {
        var fixture = new ServerFixture(Path.Combine(Path.GetTempPath(), "backend-tests", Guid.NewGuid().ToString("N")));
        try
        {
            prepare?.Invoke(fixture);
            await fixture.RestartAsync();
            return fixture;
        }
        catch
        {
            await fixture.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Serves as both first start and restart. The old server is stopped before the new one opens
    /// the same folders, and the client is rebuilt around the new server's thumbprint.
    /// </summary>
    public async Task RestartAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync();
            Client.Dispose();
        }

        Server = await BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = ContentRoot,
            DataFolder = DataFolder,
            Faults = Faults,
        });
        Client = PinnedClient(Server.CertificateThumbprint);
    }

    /// <summary>
    /// Accepts a certificate that passes normal validation, or one whose SHA-256 hash equals the
    /// thumbprint, ignoring case. With a null thumbprint only normal validation counts.
    /// </summary>
    public static HttpClient PinnedClient(string? thumbprint)
    {
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            errors == SslPolicyErrors.None
            || (thumbprint is not null && certificate is not null
                && string.Equals(new System.Security.Cryptography.X509Certificates.X509Certificate2(certificate)
                    .GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256), thumbprint, StringComparison.OrdinalIgnoreCase));
        return new HttpClient(handler);
    }

    /// <summary>
    /// The same length and seed give the same bytes, and an existing file is overwritten. The
    /// returned array is what a test compares downloads with.
    /// </summary>
    public byte[] WriteFile(string relative, int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        var path = Path.Combine(ContentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Server and Client may still be null when the start failed, hence the checks.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            Client?.Dispose();
            if (Server is not null)
            {
                await Server.DisposeAsync();
            }
        }
        finally
        {
            // A folder that cannot be deleted, say because a file is still held open, is left
            // behind and does not fail the test.
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
