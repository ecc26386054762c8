/*
 * Measures how fast the content server delivers one small and one large file, and prints a table
 * against a reference server. RunAsync makes sure wrk is there, writes the files to a temporary
 * folder, starts both servers on it and runs each case at each connection count. Wrk starts the
 * tool through Run and reads its text output with the regexes at hand. The server classes use Run,
 * FreePort and ExportPem from here as well. Our server must start first, because the reference is
 * given its certificate.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.RegularExpressions;

namespace Backend.Benchmarks;

/// <summary>
/// Throughput of the content server under wrk, beside a reference server on the same folder in the same run: nginx
/// (installed with apt-get when missing), or, where nginx cannot be had, a minimal Kestrel app serving the folder
/// with the framework's own static files. Ours is the standalone server ("ContentBuilder serve"), started as its own
/// process as a studio would run it. Cases: a 7.7 KB catalog and a 50 MB bundle, over HTTP and HTTPS, at each
/// concurrency.
///
///   dotnet run -c Release --project bench/Backend.Benchmarks -- content-throughput [--seconds N --rounds N --connections 1,16,64,256 --cases small-http,large-https]
/// </summary>
public static partial class ContentThroughput
{
    /// <summary>
    /// Relative to the content folder. WriteContent creates the files at these paths and RunAsync
    /// appends them to the server URLs, which therefore end in a slash.
    /// </summary>
    private const string SmallPath = "1.0.0/a/AddressablesMainContentCatalog.json";
    private const string LargePath = "1.0.0/a/big_0123456789abcdef.bundle";

    /// <summary>
    /// Returns 1 when wrk cannot be had and 0 after a complete run. Errors that wrk counts are
    /// printed in the table and do not change the exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = IntOption(args, "--seconds", 2);
        var rounds = IntOption(args, "--rounds", 3);
        // "1,16" becomes the numbers 1 and 16; a part that is not a number throws before anything
        // is installed or started.
        var connections = (Option(args, "--connections") ?? "1,16,64,128,256").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        var cases = (Option(args, "--cases") ?? "small-http,small-https,large-http,large-https").Split(',');

        if (!EnsureInstalled("wrk", "wrk"))
        {
            Console.Error.WriteLine("wrk is needed to drive the servers and could not be installed.");
            return 1;
        }

        var root = Directory.CreateTempSubdirectory("content-throughput-").FullName;
        // nginx's workers run as an unprivileged user: they must be able to reach the folder.
        if (!OperatingSystem.IsWindows())
        {
            // This is mode 755. A temporary folder is created for its owner alone, which would
            // keep the workers out.
            File.SetUnixFileMode(root, (UnixFileMode)0b111_101_101);
        }
        try
        {
            var content = Path.Combine(root, "content");
            WriteContent(content);
            // Both servers are declared inside the try, so they are disposed, the reference first,
            // before the finally block deletes the folder they serve.
            await using var ours = await OurServer.StartAsync(content, Path.Combine(root, "ours-data"));
            // A failed installation is no error here: the Kestrel app takes over, and the printed
            // name tells which reference was used.
            await using Reference reference = EnsureInstalled("nginx", "nginx")
                ? Nginx.Start(content, Path.Combine(root, "nginx"), ours.CertificateFile)
                : await KestrelStaticFiles.StartAsync(content, ours.CertificateFile);
            Console.WriteLine($"Ours: the standalone content server (ContentBuilder serve). Reference: {reference.Name}.");
            Console.WriteLine($"wrk, {rounds} rounds of {seconds} s per server and case, the servers taking turns; medians, and the ratio's range over the rounds.");
            Console.WriteLine($"{Environment.ProcessorCount} cores shared by wrk and both servers.");
            Console.WriteLine();
            Console.WriteLine($"{"case",-12} {"conns",5} | {"ours",14} | {"reference",14} | ratio (range)");
            foreach (var name in cases)
            {
                // The case name is read by its ends: "large-https" is the bundle over HTTPS. A
                // name that does not start with "large" means the catalog, and one that does not
                // end in "https" means HTTP.
                var large = name.StartsWith("large", StringComparison.Ordinal);
                var https = name.EndsWith("https", StringComparison.Ordinal);
                var path = large ? LargePath : SmallPath;
                foreach (var c in connections)
                {
                    // Each server warms up on the same load before it is measured, so neither pays for its first requests.
                    var oursUrl = (https ? ours.HttpsUrl : ours.HttpUrl) + path;
                    var referenceUrl = (https ? reference.HttpsUrl : reference.HttpUrl) + path;
                    // One second each, with the result thrown away.
                    Wrk(oursUrl, c, 1);
                    Wrk(referenceUrl, c, 1);
                    // Turns, so that a burst of load from elsewhere on a shared machine falls on both servers alike.
                    var oursRounds = new List<double>();
                    var referenceRounds = new List<double>();
                    long oursErrors = 0, referenceErrors = 0;
                    for (var r = 0; r < rounds; r++)
                    {
                        var a = Wrk(oursUrl, c, seconds);
                        var b = Wrk(referenceUrl, c, seconds);
                        // The bundle is compared by bytes per second, because so few 50 MB answers
                        // finish per second that a request rate would be coarse; the catalog is
                        // compared by requests. The ratios work the same for both.
                        oursRounds.Add(large ? a.BytesPerSecond : a.RequestsPerSecond);
                        referenceRounds.Add(large ? b.BytesPerSecond : b.RequestsPerSecond);
                        oursErrors += a.Errors;
                        referenceErrors += b.Errors;
                    }

                    double oursMedian = Median(oursRounds), theirs = Median(referenceRounds);
                    // Here 1e6 means decimal megabytes, although Wrk turned the tool's units into
                    // bytes with 1,024.
                    var (oursText, referenceText) = large
                        ? ($"{oursMedian / 1e6,9:0} MB/s", $"{theirs / 1e6,9:0} MB/s")
                        : ($"{oursMedian,10:0} rps", $"{theirs,10:0} rps");
                    // Pairs the runs of the same round, which ran back to back. With ours at 90,
                    // 100 and 110 and the reference at 100 each time, the line reads 1.00x
                    // (0.90-1.10): the first number divides the medians, the range comes from the
                    // rounds.
                    var ratios = oursRounds.Zip(referenceRounds, (x, y) => x / y).ToList();
                    var errors = oursErrors + referenceErrors > 0 ? $"  (errors: ours {oursErrors}, reference {referenceErrors})" : string.Empty;
                    Console.WriteLine($"{name,-12} {c,5} | {oursText,14} | {referenceText,14} | {oursMedian / theirs:0.00}x ({ratios.Min():0.00}-{ratios.Max():0.00}){errors}");
                }
            }
        }
        finally
        {
            // A file that is still held must not hide the results or an earlier exception, so an
            // IOException while deleting is ignored.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return 0;
    }

    /// <summary>
    /// Needs at least one value. An odd count gives the middle one; an even count gives the mean of
    /// the two middle ones, so 1, 2, 10, 20 gives (2 + 10) / 2 = 6.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    /// <summary>A catalog-sized JSON file and an incompressible bundle, as a content build lays them out.</summary>
    private static void WriteContent(string content)
    {
        var folder = Path.Combine(content, "1.0.0", "a");
        Directory.CreateDirectory(folder);
        var catalog = new StringBuilder("{\"format\":1,\"bundles\":[");
        // Adds entries until the text has at least 7,700 characters. The name and digest vary with
        // i, so the entries are not plain repeats.
        for (var i = 0; catalog.Length < 7_700; i++)
        {
            catalog.Append(CultureInfo.InvariantCulture, $"{{\"name\":\"group{i}_{i:x16}.bundle\",\"size\":{1000 + i},\"sha256\":\"{new string((char)('a' + (i % 6)), 64)}\"}},");
        }

        // Cutting to 7,699 characters and adding one gives exactly 7,700, whatever the length of
        // the last entry. The text is ASCII, so this is also the size in bytes.
        catalog.Length = 7_699;
        catalog.Append('}');
        File.WriteAllText(Path.Combine(content, SmallPath), catalog.ToString());
        var big = new byte[50 * 1024 * 1024];
        // The fixed seed produces the same 52,428,800 bytes in every run, which keeps runs
        // comparable.
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(content, LargePath), big);
    }

    /// <summary>
    /// Errors adds up socket errors, timeouts and answers outside 2xx and 3xx.
    /// </summary>
    private readonly record struct WrkResult(double RequestsPerSecond, double BytesPerSecond, long Errors);

    /// <summary>
    /// Runs wrk once against one URL and turns its report into numbers. It blocks for the whole
    /// measurement, so the two servers are never under load at the same time.
    /// </summary>
    private static WrkResult Wrk(string url, int connections, int seconds)
    {
        // A quarter of the cores, leaving the rest to the servers, but at least one thread and
        // never more than there are connections, which wrk refuses. On 16 cores, 64 connections
        // get 4 threads and 1 connection gets 1.
        var threads = Math.Min(connections, Math.Max(1, Environment.ProcessorCount / 4));
        // The process limit is 60 seconds above the test time, so it strikes only when wrk hangs.
        var output = Run("wrk", ["-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
            "-d", $"{seconds}s", "--timeout", "10s", url], TimeSpan.FromSeconds(seconds + 60));
        var rps = RequestsLine().Match(output);
        var transfer = TransferLine().Match(output);
        // A report without both figures is an error; counting it as zero would distort the medians
        // unnoticed.
        if (!rps.Success || !transfer.Success)
        {
            throw new InvalidOperationException($"wrk gave no figures for {url}:\n{output}");
        }

        // "connect 0, read 3, write 0, timeout 2" adds up to 5. The line is absent when there were
        // no socket errors, and the sum is then 0.
        var errors = ErrorsLine().Matches(output).Sum(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        var non2xx = Non2xxLine().Match(output);
        if (non2xx.Success)
        {
            errors += long.Parse(non2xx.Groups[1].Value, CultureInfo.InvariantCulture);
        }

        // wrk counts in steps of 1,024, so "1.50MB" is 1.5 x 1,048,576 = 1,572,864 bytes. A plain
        // "B" falls through to 1.
        var unit = transfer.Groups[2].Value switch { "KB" => 1024d, "MB" => 1024d * 1024, "GB" => 1024d * 1024 * 1024, _ => 1d };
        return new WrkResult(double.Parse(rps.Groups[1].Value, CultureInfo.InvariantCulture),
            double.Parse(transfer.Groups[1].Value, CultureInfo.InvariantCulture) * unit, errors);
    }

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RequestsLine();

    /// <summary>
    /// The first group is the number, the second its unit, where the optional letter also lets a
    /// bare "B" match.
    /// </summary>
    [GeneratedRegex(@"Transfer/sec:\s+([0-9.]+)([KMG]?B)")]
    private static partial Regex TransferLine();

    [GeneratedRegex(@"(?:connect|read|write|timeout) (\d+)")]
    private static partial Regex ErrorsLine();

    [GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)")]
    private static partial Regex Non2xxLine();

    /// <summary>Installs a Debian package when its command is missing, as root or through sudo, saying so.</summary>
    private static bool EnsureInstalled(string command, string package)
    {
        if (Which(command) is not null)
        {
            return true;
        }

        Console.WriteLine($"installing: {package}");
        // The words to put before apt-get: none for root, "sudo" where it exists, and null when
        // there is no way to install.
        var asRoot = Environment.UserName == "root" ? [] : Which("sudo") is not null ? new[] { "sudo" } : null;
        if (asRoot is null)
        {
            Console.Error.WriteLine($"{command} is missing, and neither root nor sudo can install it.");
            return false;
        }

        try
        {
            string[] update = ["apt-get", "update", "-qq"];
            string[] install = ["apt-get", "install", "-y", "-qq", "--no-install-recommends", package];
            // The package lists are refreshed first, since apt-get may not find the package
            // without them. Run throws on a failed step, so a failed update also skips the
            // install.
            foreach (var step in new[] { update, install })
            {
                string[] line = [.. asRoot, .. step];
                // line[0] is "sudo" or "apt-get", and the rest are its arguments. The environment
                // variable keeps the installer from asking questions nobody would answer.
                Run(line[0], line[1..], TimeSpan.FromMinutes(5), ("DEBIAN_FRONTEND", "noninteractive"));
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{package} could not be installed: {e.Message}");
        }

        // Looks for the command again instead of relying on apt-get's exit code, so the answer is
        // about what can really be started.
        return Which(command) is not null;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null. The sbin folders are appended because nginx
    /// is installed there and an ordinary user's PATH may lack them.
    /// </summary>
    private static string? Which(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':').Append("/usr/sbin").Append("/sbin")
            .Select(dir => Path.Combine(dir, command)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Runs a command to its end and returns its output. A timeout and a non-zero exit code both
    /// become InvalidOperationException, which EnsureInstalled and the nginx version lookup catch.
    /// </summary>
    internal static string Run(string file, IReadOnlyList<string> arguments, TimeSpan limit, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(Which(file) ?? file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting first could hang: a child that
        // fills one pipe stops until somebody empties it.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // The whole tree is ended, because with sudo the real work happens in a child process.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{file} did not finish within {limit.TotalSeconds:0} s.");
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} ended with {process.ExitCode}: {errors.Result}");
        }

        // Standard error is included because some tools report there even on success, as nginx
        // does with its version.
        return output.Result + errors.Result;
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The listener closes on return so that the server
    /// can bind the number, which is not reserved in the meantime.
    /// </summary>
    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Gives the argument after the name, or null when the name is missing or comes last.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>
    /// The fallback applies to a missing option; a value that is not a whole number throws.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback) =>
        Option(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

    /// <summary>Writes the certificate and key of a PKCS#12 file as PEM, for a reference server that reads PEM.</summary>
    internal static (string Certificate, string Key) ExportPem(string pfx, string folder)
    {
        // The file has no password. Without the Exportable flag the private key could be used but
        // not written out below.
        using var certificate = X509CertificateLoader.LoadPkcs12FromFile(pfx, password: null, X509KeyStorageFlags.Exportable);
        Directory.CreateDirectory(folder);
        var cert = Path.Combine(folder, "server.crt");
        var key = Path.Combine(folder, "server.key");
        File.WriteAllText(cert, certificate.ExportCertificatePem());
        // Expects an RSA key; the certificate file holds the public part alone, so nginx needs
        // this second file.
        File.WriteAllText(key, certificate.GetRSAPrivateKey()!.ExportPkcs8PrivateKeyPem());
        return (cert, key);
    }
}
