using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>
/// The built app as a child process: its output gathered line by line, signals sent to it, and every wait on it
/// bounded, so an app that hangs fails the test (and is killed) instead of hanging the run.
/// </summary>
internal sealed partial class AppProcess : IDisposable
{
    /// <summary>Longest wait for the app to start, to say something or to end.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly SemaphoreSlim _lines = new(0);

    private AppProcess(Process process)
    {
        _process = process;
    }

    public int Id => _process.Id;

    public string Output => string.Join('\n', _output);

    public string Errors => string.Join('\n', _errors);

    /// <summary>The X server the app's window opens on when it is not the ambient one.</summary>
    public PrivateDisplay? Display { get; private init; }

    public static AppProcess Start(IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null, PrivateDisplay? display = null)
    {
        // Through env, which gives Ctrl+C its default meaning back: a test run started in the background (nohup, &)
        // ignores it, and a child inherits that, as it should.
        var start = new ProcessStartInfo("/usr/bin/env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Sorvane.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in (environment ?? new Dictionary<string, string>()).Concat(display?.Environment ?? new Dictionary<string, string>()))
        {
            start.Environment[name] = value;
        }

        var process = new Process { StartInfo = start };
        var app = new AppProcess(process) { Display = display };
        process.OutputDataReceived += (_, e) => app.Add(app._output, e.Data);
        process.ErrorDataReceived += (_, e) => app.Add(app._errors, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return app;
    }

    /// <summary>Runs the app to its end and gives its exit code and output.</summary>
    public static (int Code, string Output, string Errors) Run(params string[] args)
    {
        using var app = Start(args);
        var code = app.WaitForExit();
        return (code, app.Output, app.Errors);
    }

    /// <summary>Waits until a line of standard output contains <paramref name="text"/>; fails when the app ends or the wait runs out.</summary>
    public void WaitForOutput(string text)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!_output.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (_process.HasExited && !_lines.Wait(TimeSpan.FromMilliseconds(200)))
            {
                throw new InvalidOperationException($"The app ended ({_process.ExitCode}) without printing '{text}'.\n{Output}\n{Errors}");
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The app did not print '{text}' within {Patience.TotalSeconds:0} s.\n{Output}\n{Errors}");
            }

            _lines.Wait(TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>Waits until <paramref name="condition"/> holds while the app runs; fails when it ends first or the wait runs out.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"The app ended ({_process.ExitCode}) before {what}.\n{Output}\n{Errors}");
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Not {what} within {Patience.TotalSeconds:0} s.\n{Output}\n{Errors}");
            }

            _lines.Wait(TimeSpan.FromMilliseconds(20));
        }
    }

    public void Signal(PosixSignal signal)
    {
        var number = signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "Only SIGINT and SIGTERM are sent."),
        };
        if (Kill(_process.Id, number) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {number}) failed: errno {Marshal.GetLastPInvokeError()}.");
        }
    }

    /// <summary>Ends the app at once, as a crash or a pulled plug would.</summary>
    public void KillHard()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(Patience);
    }

    /// <summary>Waits for the app to end and gives its exit code; an app still running after the wait is killed and the test fails.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not end within {Patience.TotalSeconds:0} s and was killed.\n{Output}\n{Errors}");
        }

        // The output handlers run until the end of the streams, which the parameterless wait waits for.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(Patience);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }

        _process.Dispose();
        _lines.Dispose();
    }

    private void Add(ConcurrentQueue<string> queue, string? line)
    {
        if (line is not null)
        {
            queue.Enqueue(line);
            _lines.Release();
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
