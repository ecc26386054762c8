using Backend.Faults;
using Microsoft.AspNetCore.Routing;

namespace Backend.Hosting;

/// <summary>How the backend listens and what it serves.</summary>
public sealed class BackendOptions
{
    /// <summary>Folder whose files are served as static content (catalogs and bundles under "&lt;build version&gt;/a/").</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Folder for the server's own files (its development certificate).</summary>
    public required string DataFolder { get; init; }

    /// <summary>Address to listen on. Loopback unless the server is meant to be reached from other machines.</summary>
    public System.Net.IPAddress ListenAddress { get; init; } = System.Net.IPAddress.Loopback;

    /// <summary>Plain HTTP port; 0 picks a free port, null turns plain HTTP off.</summary>
    public int? HttpPort { get; init; } = 0;

    /// <summary>HTTPS port; 0 picks a free port, null turns HTTPS off.</summary>
    public int? HttpsPort { get; init; } = 0;

    /// <summary>
    /// Faults to inject into content answers. Only tests set this; null (the default) keeps the injector out of
    /// the request pipeline altogether.
    /// </summary>
    public FaultInjector? Faults { get; init; }

    /// <summary>
    /// Routes of the platform API (accounts, sessions, app configuration, ...), each mapped inside the "/api"
    /// group before the server starts; static content keeps every other path.
    /// </summary>
    public IList<Action<RouteGroupBuilder>> ApiRoutes { get; init; } = [];

    /// <summary>Records every content request (path and Range header); tests read it. Null: nothing recorded.</summary>
    public RequestLog? RequestLog { get; init; }
}
