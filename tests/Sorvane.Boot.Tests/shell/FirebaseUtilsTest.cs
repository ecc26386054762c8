using Engine.Hosting;
using Engine.Logging;
using Engine.Tasks;
using Services;
using Sorvane.Boot.Shell;

namespace Sorvane.Boot.Tests.Shell;

public sealed class FirebaseUtilsTest : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _root = Directory.CreateTempSubdirectory("firebase-utils-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_check_that_fails_logs_the_status_by_name_and_drops_the_app()
    {
        ServicesApp.Configure(_root);
        Assert.True(Run(FirebaseUtils.Init()));
        Assert.NotNull(FirebaseUtils.App);

        var blocker = Path.Combine(_root, "file");
        File.WriteAllText(blocker, "in the way");
        ServicesApp.Configure(blocker);

        Assert.False(Run(FirebaseUtils.Init()));
        Assert.False(FirebaseUtils.IsInitialized);
        Assert.Null(FirebaseUtils.App);
        Assert.Contains("Firebase Init: Could not resolve all Firebase dependencies: UnavailableOther", _host.LogCapture.Messages(LogType.Error));
        Assert.True(_host.LogCapture.Contains(LogType.Warning, blocker));
    }

    [Fact]
    public void A_second_check_reads_false_until_it_ends()
    {
        ServicesApp.Configure(_root);
        Assert.True(Run(FirebaseUtils.Init()));

        // The push token reaches its subscribers from inside the check, so the handler sees the flag mid-check.
        var seen = new List<bool>();
        PushMessaging.TokenReceived += (_, _) => seen.Add(FirebaseUtils.IsInitialized);
        Assert.True(Run(FirebaseUtils.Init()));

        Assert.Equal([true, false], seen);
        Assert.True(FirebaseUtils.IsInitialized);
    }

    [Fact]
    public void An_exception_in_the_check_is_logged_and_keeps_the_app()
    {
        ServicesApp.Configure(_root);
        Assert.True(Run(FirebaseUtils.Init()));
        var app = FirebaseUtils.App;

        var subscribed = false;
        try
        {
            PushMessaging.TokenReceived += (_, _) =>
            {
                subscribed = true;
                throw new InvalidOperationException("token handler failed");
            };
        }
        catch (InvalidOperationException) when (subscribed)
        {
            // A token already held reaches a new subscriber at once; the throw that matters is the next check's.
        }

        Assert.False(Run(FirebaseUtils.Init()));

        Assert.False(FirebaseUtils.IsInitialized);
        Assert.Same(app, FirebaseUtils.App);
        Assert.Contains(_host.LogCapture.Entries, e => e.Type == LogType.Exception && e.Exception is InvalidOperationException { Message: "token handler failed" });
    }

    private bool Run(GameTask<bool> task)
    {
        // The check runs on the thread pool; the test thread gives way to it between frames.
        _host.StepUntil(() =>
        {
            Thread.Yield();
            return task.IsCompleted;
        }, maxFrames: 1_000_000);
        return task.GetAwaiter().GetResult();
    }
}
