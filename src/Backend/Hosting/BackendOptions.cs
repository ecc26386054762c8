using Backend.Faults;
using Backend.Platform;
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
    /// The platform API (accounts, sessions, purchases, support, ...) and where it keeps its records: SQLite in
    /// <see cref="DataFolder"/> unless the settings give a PostgreSQL connection string. Null leaves the platform
    /// API out (static content and the app configuration only).
    /// </summary>
    public PlatformSettings? Platform { get; init; } = new();

    /// <summary>
    /// Extra routes inside the "/api" group, mapped before the server starts (tests add probes here); static
    /// content keeps every path that no route takes.
    /// </summary>
    public IList<Action<RouteGroupBuilder>> ApiRoutes { get; init; } = [];

    /// <summary>Records every content request (path and Range header); tests read it. Null: nothing recorded.</summary>
    public RequestLog? RequestLog { get; init; }
}
