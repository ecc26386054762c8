using System.Globalization;

namespace App;

/// <summary>The command line, parsed by hand so an unknown or malformed option is reported plainly.</summary>
public sealed record AppOptions
{
    /// <summary>Base address of the content and platform server; null means the embedded one.</summary>
    public Uri? Server { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string? Language { get; init; }

    public string? DataDirectory { get; init; }

    /// <summary>A PostgreSQL connection string for the embedded server's platform records; null keeps them in SQLite.</summary>
    public string? Database { get; init; }

    public string? ScreenshotPath { get; init; }

    public int Frames { get; init; } = 1;

    public bool ShowHelp { get; init; }

    /// <summary>Enter the sample 3D map once start-up has handed over to the game.</summary>
    public bool EnterMap { get; init; }

    public const string Usage = """
        Usage: Sorvane [options]

          --server URL        content and platform server (default: the embedded server on a loopback port)
          --width N           window width in pixels (default 1280)
          --height N          window height in pixels (default 720)
          --language CODE     language of the texts and game data: en, th or ar; kept as the chosen
                              language for later launches (default: the last choice, else the system's)
          --data DIR          folder for preferences, caches and logs (default: the user's data folder)
          --db CONNECTION     PostgreSQL connection string for the embedded server's platform records
                              (default: SORVANE_DB when set, else SQLite in the data folder)
          --screenshot FILE   write a PNG of the window after --frames frames, then exit
          --frames N          frames to run before the screenshot (default 1)
          --map               enter the sample 3D map once the game has started
          --help              show this list
        """;

    /// <exception cref="ArgumentException">An unknown option, a missing value or a value out of range.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string Value()
            {
                if (inlineValue is not null)
                {
                    return inlineValue;
                }

                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"Option {arg} needs a value.");
                }

                return args[++i];
            }

            options = arg switch
            {
                "--help" or "-h" or "-?" => options with { ShowHelp = true },
                "--map" => options with { EnterMap = true },
                "--server" => options with { Server = ParseServer(Value()) },
                "--width" => options with { Width = ParseInt(arg, Value(), 1, 16384) },
                "--height" => options with { Height = ParseInt(arg, Value(), 1, 16384) },
                "--language" => options with { Language = ParseLanguage(Value()) },
                "--data" => options with { DataDirectory = ParsePath(arg, Value()) },
                "--db" => options with { Database = Value() },
                "--screenshot" => options with { ScreenshotPath = ParsePath(arg, Value()) },
                "--frames" => options with { Frames = ParseInt(arg, Value(), 1, 1_000_000) },
                _ => throw new ArgumentException($"Unknown option '{args[i]}'. Use --help for the list."),
            };
        }

        return options;
    }

    /// <summary>
    /// Checks what the parsing alone cannot: that the language is one the app offers, that the data folder is (or
    /// can be made) a writable folder, and that the screenshot can be written where it is asked for. Run before
    /// the window opens, so a typo costs no start-up.
    /// </summary>
    /// <exception cref="ArgumentException">The first option that cannot be used, with the reason.</exception>
    public void Check(IReadOnlyCollection<string> offeredLanguages)
    {
        if (Language is not null && !offeredLanguages.Contains(Language, StringComparer.Ordinal))
        {
            throw new ArgumentException($"--language '{Language}' is not offered; choose one of: {string.Join(", ", offeredLanguages)}.");
        }

        if (DataDirectory is not null)
        {
            if (File.Exists(DataDirectory))
            {
                throw new ArgumentException($"--data '{DataDirectory}' is a file, not a folder.");
            }

            try
            {
                Directory.CreateDirectory(DataDirectory);
                Probe(DataDirectory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ArgumentException($"--data '{DataDirectory}' cannot be used as the data folder: {e.Message}");
            }
        }

        if (ScreenshotPath is not null)
        {
            var folder = Path.GetDirectoryName(ScreenshotPath)!;
            if (Directory.Exists(ScreenshotPath))
            {
                throw new ArgumentException($"--screenshot '{ScreenshotPath}' is a folder; give a file name such as shot.png.");
            }

            if (!Directory.Exists(folder))
            {
                throw new ArgumentException($"--screenshot '{ScreenshotPath}': the folder '{folder}' does not exist.");
            }

            try
            {
                Probe(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ArgumentException($"--screenshot '{ScreenshotPath}' cannot be written: {e.Message}");
            }
        }
    }

    /// <summary>Creates and deletes a file in <paramref name="folder"/>: the one sure test that it can be written.</summary>
    private static void Probe(string folder)
    {
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
    }

    private static Uri ParseServer(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"--server needs an http:// or https:// address, not '{value}'.");
        }

        return uri;
    }

    private static int ParseInt(string option, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            throw new ArgumentException($"{option} needs a whole number from {min} to {max}, not '{value}'.");
        }

        return n;
    }

    private static string ParseLanguage(string value)
    {
        // A language code names files of built-in texts, so it is kept to letters, digits and '-'/'_'.
        if (value.Length is 0 or > 16 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            throw new ArgumentException($"--language needs a code such as en, th or zh-Hans, not '{value}'.");
        }

        return value;
    }

    private static string ParsePath(string option, string value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            throw new ArgumentException($"{option} needs a file or folder path, not '{value}'.");
        }

        return Path.GetFullPath(value);
    }
}
