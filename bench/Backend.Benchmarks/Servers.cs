/*
 * Starts and stops the servers that the content benchmark compares, behind the common type
 * Reference. Each class has a static start method that picks two free ports, brings the server up
 * on the content folder and returns when it is ready, so the caller can send load at once.
 * OurServer and Nginx own a child process, and KestrelStaticFiles hosts its app in the benchmark
 * process. The last two take the certificate file of a running OurServer, so HTTPS is compared on
 * the same certificate.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Backend.Benchmarks;

/// <summary>A server under test: where it answers, and how to stop it.</summary>
internal abstract class Reference : IAsyncDisposable
{
    public abstract string Name { get; }

    /// <summary>
    /// Both URLs end in a slash, because the benchmark appends the file's relative path directly.
    /// </summary>
    public required string HttpUrl { get; init; }

    public required string HttpsUrl { get; init; }

    public abstract ValueTask DisposeAsync();
}

/// <summary>Our standalone content server, "ContentBuilder serve", as its own process.</summary>
internal sealed class OurServer : Reference
{
    /// <summary>
    /// Set by the initialiser in StartAsync and owned by this object, which kills and disposes it.
    /// </summary>
    private Process _process = null!;

    public override string Name => "ContentBuilder serve";

    /// <summary>
    /// Lies in the server's data folder. It is handed to the reference once StartAsync has
    /// returned.
    /// </summary>
    public string CertificateFile { get; private init; } = string.Empty;

    /// <summary>
    /// Launches the server and waits for its ready message. The result is given out only after
    /// that, so the caller never sees a server that is still starting.
    /// </summary>
    public static async Task<OurServer> StartAsync(string content, string data)
    {
        int http = ContentThroughput.FreePort(), https = ContentThroughput.FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The program is taken from the benchmark's own output folder and started through dotnet.
        // ArgumentList quotes each item itself, so paths with spaces come through whole.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ContentBuilder.dll"), "serve", "--root", content, "--data", data,
                     "--port", http.ToString(CultureInfo.InvariantCulture), "--https-port", https.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        var server = new OurServer
        {
            _process = process,
            HttpUrl = $"http://127.0.0.1:{http}/",
            HttpsUrl = $"https://127.0.0.1:{https}/",
            CertificateFile = Path.Combine(data, "content-server.pfx"),
        };
        // After 60 seconds without the ready line, the pending read is cancelled and the start
        // fails with an OperationCanceledException.
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Other lines are skipped until one starts with "Serving". A null line means the output
        // has ended, which leads to the exception below with whatever the server wrote to standard
        // error.
        while (await process.StandardOutput.ReadLineAsync(wait.Token) is { } line)
        {
            if (line.StartsWith("Serving", StringComparison.Ordinal))
            {
                // Both pipes are emptied in the background from here on; a full pipe would block
                // the server in the middle of a measurement.
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                return server;
            }
        }

        throw new InvalidOperationException($"Our server did not start: {await process.StandardError.ReadToEndAsync()}");
    }

    public override async ValueTask DisposeAsync()
    {
        // A server that has already ended needs no kill. Otherwise the wait lasts until the
        // process is gone, at most 30 seconds, so its files are released before the folder is
        // deleted.
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }

        _process.Dispose();
    }
}

/// <summary>nginx with a plain static-file configuration: sendfile, one worker per core, no access log.</summary>
internal sealed class Nginx : Reference
{
    private Process _process = null!;

    /// <summary>
    /// Runs nginx for its version each time it is read, so it is meant for the heading and not for
    /// a measured loop.
    /// </summary>
    public override string Name => "nginx " + Version();

    /// <summary>
    /// Everything nginx writes goes below prefix, which lets it run from a temporary folder without
    /// touching an installed configuration.
    /// </summary>
    public static Nginx Start(string content, string prefix, string pfx)
    {
        // nginx does not create the folder of its error log, so it has to exist before the start.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        var (cert, key) = ContentThroughput.ExportPem(pfx, prefix);
        int http = ContentThroughput.FreePort(), https = ContentThroughput.FreePort();
        var config = Path.Combine(prefix, "nginx.conf");
        // With two dollar signs, single braces are plain nginx syntax and double braces insert
        // values. "daemon off" keeps the started process as the master, so _process stays valid
        // for the exit check and the kill. The high keepalive limit stops nginx from closing
        // connections during a run, which would add reconnects to its figures.
        File.WriteAllText(config, $$"""
            daemon off;
            master_process on;
            worker_processes auto;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 4096; }
            http {
              access_log off;
              sendfile on;
              tcp_nopush on;
              keepalive_requests 1000000;
              types { application/json json; application/octet-stream bundle; }
              client_body_temp_path {{prefix}}/body;
              proxy_temp_path {{prefix}}/proxy;
              fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi;
              scgi_temp_path {{prefix}}/scgi;
              server {
                listen 127.0.0.1:{{http}};
                listen 127.0.0.1:{{https}} ssl;
                ssl_certificate {{cert}};
                ssl_certificate_key {{key}};
                root {{content}};
              }
            }
            """);
        var start = new ProcessStartInfo("nginx") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-p", prefix, "-c", config })
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        // Read and dropped, so that warnings cannot fill a pipe and stall nginx.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        // Checking the HTTP port is enough, as nginx opens all its listening sockets before it
        // begins to serve.
        WaitForPort(http, process);
        return new Nginx { _process = process, HttpUrl = $"http://127.0.0.1:{http}/", HttpsUrl = $"https://127.0.0.1:{https}/" };
    }

    public override async ValueTask DisposeAsync()
    {
        // The kill covers the master and its workers together, so no worker stays behind on the
        // ports. Waiting longer than 30 seconds ends in a TimeoutException.
        if (!_process.HasExited)
        {
            // The master stops its workers on TERM.
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }

        _process.Dispose();
    }

    private static string Version()
    {
        try
        {
            // nginx prints its version to standard error, which Run includes in its result; the
            // fixed prefix is cut off and the bare version remains.
            return ContentThroughput.Run("nginx", ["-v"], TimeSpan.FromSeconds(10)).Trim().Replace("nginx version: nginx/", string.Empty, StringComparison.Ordinal);
        }
        catch (InvalidOperationException)
        {
            // The version is just for display, so failing to get it leaves the name without one.
            return string.Empty;
        }
    }

    /// <summary>
    /// Tries to connect about every 100 ms for up to 30 seconds. It gives up early when the process
    /// has ended, as it does on a bad configuration, and both cases end in the same exception.
    /// </summary>
    private static void WaitForPort(int port, Process process)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                // A successful connect is the whole test; the connection is closed again on
                // return.
                using var client = new System.Net.Sockets.TcpClient("127.0.0.1", port);
                return;
            }
            catch (System.Net.Sockets.SocketException)
            {
                Thread.Sleep(100);
            }
        }

        throw new InvalidOperationException($"nginx did not start listening on {port}.");
    }
}

/// <summary>Where nginx cannot be had: a minimal Kestrel app serving the folder with the framework's own static files.</summary>
internal sealed class KestrelStaticFiles : Reference
{
    private WebApplication _app = null!;

    public override string Name => "a minimal Kestrel app with the framework's static files (nginx could not be installed)";

    /// <summary>
    /// Takes the PKCS#12 file as it is, with no detour through PEM, and returns once Kestrel is
    /// listening on both ports.
    /// </summary>
    public static async Task<KestrelStaticFiles> StartAsync(string content, string pfx)
    {
        int http = ContentThroughput.FreePort(), https = ContentThroughput.FreePort();
        var certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(pfx, password: null);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(System.Net.IPAddress.Loopback, http);
            k.Listen(System.Net.IPAddress.Loopback, https, l => l.UseHttps(certificate));
        });
        var app = builder.Build();
        // The framework answers 404 for extensions it has no content type for, such as .bundle, so
        // unknown types must be allowed explicitly.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(content), ServeUnknownFileTypes = true });
        await app.StartAsync();
        return new KestrelStaticFiles { _app = app, HttpUrl = $"http://127.0.0.1:{http}/", HttpsUrl = $"https://127.0.0.1:{https}/" };
    }

    public override async ValueTask DisposeAsync()
    {
        // Stops accepting and finishes open requests before the app's services are disposed.
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
