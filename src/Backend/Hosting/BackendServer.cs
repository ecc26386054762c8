using System.Net;
using System.Security.Cryptography.X509Certificates;
using Backend.Content;
using Backend.Platform;
using Backend.Platform.Security;
using Backend.Platform.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Backend.Hosting;

/// <summary>
/// The one HTTP server of the project, on Kestrel: static content at the root and the platform API under
/// "/api". Started in-process (the app's embedded default, tests) or by the standalone tool.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    /// <summary>Most of a request's body waited for before the platform API leaves the socket's thread.</summary>
    private const int WaitedBodyBytes = 64 * 1024;

    private readonly WebApplication _app;
    private readonly PlatformStore? _store;

    private BackendServer(WebApplication app, X509Certificate2? certificate, PlatformStore? store)
    {
        _app = app;
        _store = store;
        Certificate = certificate;
        CertificateThumbprint = certificate is null ? null : DevelopmentCertificate.Thumbprint(certificate);
    }

    /// <summary>Bound plain-HTTP root, e.g. "http://127.0.0.1:41234/", or null when off.</summary>
    public Uri? HttpUrl { get; private set; }

    /// <summary>Bound HTTPS root, or null when off.</summary>
    public Uri? HttpsUrl { get; private set; }

    public X509Certificate2? Certificate { get; }

    /// <summary>SHA-256 thumbprint (hex) of the HTTPS certificate: what a client pins.</summary>
    public string? CertificateThumbprint { get; }

    /// <summary>Where the platform API keeps its records ("SQLite at ...", "PostgreSQL database ..."); null without the platform API.</summary>
    public string? PlatformStoreDescription => _store?.Describe;

    /// <summary>The platform API's store, for tests that look at what was (or was not) stored.</summary>
    internal IPlatformStore? PlatformStore => _store;

    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.HttpPort is null && options.HttpsPort is null)
        {
            throw new ArgumentException("Turn on at least one of HTTP and HTTPS.", nameof(options));
        }

        var root = Path.GetFullPath(options.ContentRoot);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"Content folder '{root}' does not exist.");
        }

        var certificate = options.HttpsPort is null ? null : DevelopmentCertificate.LoadOrCreate(options.DataFolder);
        var settings = options.Platform;
        var store = settings is null ? null : await Platform.Store.PlatformStore.OpenAsync(settings.ConnectionString, options.DataFolder, cancellationToken)
            .ConfigureAwait(false);
        try
        {
            return await StartAsync(options, root, certificate, settings, store, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            if (store is not null)
            {
                await store.DisposeAsync().ConfigureAwait(false);
            }

            certificate?.Dispose();
            throw;
        }
    }

    private static async Task<BackendServer> StartAsync(BackendOptions options, string root, X509Certificate2? certificate, PlatformSettings? settings,
        PlatformStore? store, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Under TLS a large file goes out in chunks of a quarter megabyte; the default 64 KB would stall every flush until
            // the socket drained, leaving the link idle between chunks.
            kestrel.Limits.MaxResponseBufferSize = 1024 * 1024;
            if (options.HttpPort is { } httpPort)
            {
                kestrel.Listen(options.ListenAddress, httpPort, listen => listen.Use(SocketOutput.Use));
            }

            if (options.HttpsPort is { } httpsPort)
            {
                kestrel.Listen(options.ListenAddress, httpsPort, listen =>
                {
                    // Registered first, so it lies between the socket and TLS.
                    listen.Use(CoalescedTlsOutput.Use);
                    listen.UseHttps(certificate!);
                });
            }
        });
        // Requests run on the socket's own I/O thread instead of hopping to the thread pool and back: a static file
        // is answered from memory or a page-cache read, and every hop is a thread wake-up that costs more than that.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.Services.AddRouting();
        if (settings is not null)
        {
            PlatformEndpoints.AddRateLimits(builder.Services, settings);
        }

        var app = builder.Build();
        var server = new BackendServer(app, certificate, store);
        ContentEndpoints.Use(app, root, options);
        // Only static content stays on the socket's thread: the platform API hashes passwords and talks to a store
        // whose SQLite driver does its work inside the awaited calls, which would hold that thread and every
        // connection queued on it. The request's body is waited for first, where a late packet resumes on the
        // socket's thread with nothing else to do, so the handler reads it from memory after the hop.
        app.Use(static async (context, next) =>
        {
            await BodyArrived(context).ConfigureAwait(false);
            await Task.Yield();
            await next(context).ConfigureAwait(false);
        });
        var api = app.MapGroup("/api");
        if (settings is not null && store is not null)
        {
            app.UseRateLimiter();
            var keys = SigningKeys.LoadOrCreate(settings.SigningKeyPath ?? Path.Combine(options.DataFolder, SigningKeys.DefaultFileName));
            PlatformEndpoints.Map(app, api, new PlatformContext(store, settings, keys, root, options.DataFolder));
        }
        else
        {
            PublicConfigurationEndpoints.Map(api, root);
        }

        foreach (var map in options.ApiRoutes)
        {
            map(api);
        }

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        server.ReadBoundAddresses(options);
        return server;
    }

    /// <summary>
    /// Waits until the whole body is in the connection's buffer, consuming none of it. A body beyond what the
    /// platform API takes in (a few kilobytes of JSON) is left to be read as it comes, as the buffer would stop
    /// taking data before it held all of it.
    /// </summary>
    private static async Task BodyArrived(HttpContext context)
    {
        var request = context.Request;
        if (request.ContentLength == 0 || (request.ContentLength is null && request.Headers.TransferEncoding.Count == 0))
        {
            return;
        }

        var reader = request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(context.RequestAborted).ConfigureAwait(false);
            var complete = read.IsCompleted || read.IsCanceled || read.Buffer.Length >= (request.ContentLength ?? WaitedBodyBytes)
                || read.Buffer.Length >= WaitedBodyBytes;
            reader.AdvanceTo(read.Buffer.Start, complete ? read.Buffer.Start : read.Buffer.End);
            if (complete)
            {
                return;
            }
        }
    }

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            Certificate?.Dispose();
            if (_store is not null)
            {
                await _store.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>Blocks until the server is stopped (Ctrl+C for the standalone tool).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    private void ReadBoundAddresses(BackendOptions options)
    {
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? throw new InvalidOperationException("The server did not report its addresses.");
        foreach (var address in addresses)
        {
            var uri = new Uri(address);
            // Kestrel reports the literal it bound; clients talk to the loopback literal so the certificate matches.
            var host = options.ListenAddress.Equals(IPAddress.Any) ? "127.0.0.1" : uri.Host;
            var normalised = new UriBuilder(uri.Scheme, host, uri.Port, "/").Uri;
            if (uri.Scheme == Uri.UriSchemeHttps)
            {
                HttpsUrl = normalised;
            }
            else
            {
                HttpUrl = normalised;
            }
        }
    }
}
