using Backend.Hosting;
using Backend.Platform;
using ContentBuilder;

// ContentBuilder build [--content DIR] [--out DIR] [--content-version N] [--force]
// ContentBuilder serve --root DIR [--port N] [--https-port N] [--data DIR] [--db CONNECTION] [--signing-key FILE]
return await Cli.RunAsync(args);

internal static class Cli
{
    public const string Usage = """
        Usage: ContentBuilder <command> [options]

          build                 turn the content sources into a versioned catalog and bundles (incremental)
            --content DIR       the content sources (default: content)
            --out DIR           where the build goes (default: out/content)
            --content-version N publish as this content version (default: the next one, when anything changed)
            --force             build even when nothing changed
          serve                 serve a build's server folder over HTTP and HTTPS until Ctrl+C
            --root DIR          the server folder of a build, e.g. out/content/server
            --port N            plain HTTP port (default: a free one)
            --https-port N      HTTPS port (default: a free one)
            --data DIR          the server's own files, such as its certificate (default: beside the root)
          --help                show this text
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        try
        {
            var command = args.Length == 0 ? "build" : args[0];
            if (command is "--help" or "-h" or "help" || args.Skip(1).Any(a => a is "--help" or "-h"))
            {
                Console.WriteLine(Usage);
                return 0;
            }

            var options = Options(args.Skip(1).ToArray());
            switch (command)
            {
                case "build":
                    var buildOptions = new BuildOptions(
                        options.GetValueOrDefault("content") ?? "content",
                        options.GetValueOrDefault("out") ?? "out/content",
                        options.TryGetValue("content-version", out var v) ? Number("content-version", v) : null,
                        options.ContainsKey("force"),
                        Console.WriteLine);
                    var result = ContentBuild.Run(buildOptions);
                    ConfigPublisher.Publish(buildOptions, result);
                    Console.WriteLine($"Content version {result.ContentVersion}: {result.ServerFolder}");
                    return 0;
                case "serve":
                    var root = options.GetValueOrDefault("root") ?? throw new BuildException("serve needs --root DIR (the server folder of a content build).");
                    var data = options.GetValueOrDefault("data") ?? Path.Combine(root, "..", ".server");
                    var platform = PlatformSettings.Load(data);
                    platform = platform with
                    {
                        ConnectionString = Value(options, "db") ?? Environment.GetEnvironmentVariable(DatabaseEnvironment) ?? platform.ConnectionString,
                        SigningKeyPath = Value(options, "signing-key") ?? platform.SigningKeyPath,
                    };
                    InlineSocketCompletions(platform);
                    await using (var server = await BackendServer.StartAsync(new BackendOptions
                    {
                        ContentRoot = root,
                        DataFolder = data,
                        HttpPort = options.TryGetValue("port", out var p) ? Number("port", p) : 0,
                        HttpsPort = options.TryGetValue("https-port", out var s) ? Number("https-port", s) : 0,
                        Platform = platform,
                    }))
                    {
                        Console.WriteLine($"Serving '{Path.GetFullPath(root)}' at {server.HttpUrl} and {server.HttpsUrl}");
                        Console.WriteLine($"Certificate SHA-256 thumbprint: {server.CertificateThumbprint}");
                        Console.WriteLine($"Platform records: {server.PlatformStoreDescription}");
                        await server.WaitForShutdownAsync();
                    }

                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown command '{command}'.");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidDataException or ArgumentException)
        {
            // A database that cannot be reached or a settings file that does not parse: the message says which.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (IOException e)
        {
            // A missing server folder, a port in use, a full disk: the message says it, a stack trace adds nothing.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Runs socket completions on the threads that wait for socket events, one per core, instead of handing each
    /// batch of events to the thread pool: a static answer then costs no thread wake-up, as in an event-loop
    /// server. Only while the server's own connections are the process's only sockets: with a PostgreSQL store,
    /// the platform API would resume on those threads after each database read and hold them. Read once, when the
    /// first socket is used, so it is set before the server starts; a value given in the environment wins.
    /// </summary>
    private static void InlineSocketCompletions(PlatformSettings platform)
    {
        const string name = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
        if (string.IsNullOrWhiteSpace(platform.ConnectionString) && Environment.GetEnvironmentVariable(name) is null)
        {
            Environment.SetEnvironmentVariable(name, "1");
        }
    }

    /// <summary>The environment variable a PostgreSQL connection string may come from instead of --db.</summary>
    public const string DatabaseEnvironment = "SORVANE_DB";

    private static string? Value(Dictionary<string, string?> options, string name) =>
        options.TryGetValue(name, out var value)
            ? value ?? throw new BuildException($"--{name} needs a value.")
            : null;

    private static int Number(string option, string? text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new BuildException($"--{option} needs a whole number, not '{text}'.");

    private static Dictionary<string, string?> Options(string[] args)
    {
        var options = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new BuildException($"Unexpected argument '{args[i]}'.");
            }

            var name = args[i][2..];
            options[name] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
        }

        return options;
    }
}
