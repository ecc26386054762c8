/*
 * Tests the rules of ContentUpdateManager that need no download: how bundle addresses are
 * rewritten, how failures are sorted into sub-error codes, and what state it reports before a
 * failure and after being destroyed. The constructor takes the manager from its static Instance
 * and configures it with a patch host, build version 1.2.3 and two installed bundles, so the tests
 * start from the same setup.
 */
using Delivery.Locations;
using Engine.Hosting;
using Sorvane.Boot.Content;

namespace Sorvane.Boot.Tests.Content;

public sealed class ContentUpdateRulesTest : IDisposable
{
    private const string Host = "https://patch.example/";

    /// <summary>
    /// Created by its initializer, so the host is already there when the constructor asks for the
    /// manager's Instance.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly ContentUpdateManager _manager;

    public ContentUpdateRulesTest()
    {
        _manager = ContentUpdateManager.Instance!;
        // One installed bundle lies inside the 1.2.3 folder and one outside it; the rows below
        // show that only the first is served from the app's files.
        _manager.ConfigureRewriting(Host, "1.2.3",
            InstalledBundles.Create([Host + "1.2.3/a/local_1.bundle", Host + "b/listed_2.bundle"]));
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(Host + "b/x_1.bundle", true, Host + "1.2.3/b/x_1.bundle")]
    [InlineData(Host + "b/listed_2.bundle", true, Host + "1.2.3/b/listed_2.bundle")]
    [InlineData(Host + "1.2.3/a/remote_1.bundle", true, Host + "1.2.3/a/remote_1.bundle")]
    [InlineData(Host + "1.2.3/a/local_1.bundle", true, "{streaming}/a/local_1.bundle")]
    [InlineData("http://patch.example/b/x_1.bundle", true, "http://patch.example/b/x_1.bundle")]
    [InlineData(Host + "b/x_1.bundle", false, Host + "b/x_1.bundle")]
    [InlineData("https://elsewhere.example/b/x_1.bundle", true, "https://elsewhere.example/b/x_1.bundle")]
    [InlineData("https://p/", true, "https://p/")]
    public void Bundle_addresses_move_into_the_build_folder_or_to_the_app_files(string address, bool isBundle, string expected)
    {
        var data = isBundle ? new BundleRequestOptions("x_1.bundle", 1, "00", shipped: false) : null;
        var location = new ResourceLocation("x", address, isBundle ? "Bundle" : "Text", typeof(byte[]), data, []);

        var result = _manager.TransformInternalId(location);

        // Attribute arguments must be constants, so the rows write {streaming} and the real folder
        // is put in here.
        Assert.Equal(expected.Replace("{streaming}", ContentUpdateManager.StreamingAssetsFolder, StringComparison.Ordinal), result);
    }

    /// <summary>
    /// The message is matched without regard to case, and three wordings count as a full device;
    /// other input/output errors get 1002.
    /// </summary>
    [Theory]
    [InlineData("No space left on device : '/cache/x'", 1001L, true)]
    [InlineData("DISK FULL while writing", 1001L, true)]
    [InlineData("Disk quota exceeded", 1001L, true)]
    [InlineData("Access to the path '/cache' is denied.", 1002L, false)]
    public void Input_output_errors_are_told_apart_by_their_message(string message, long sub, bool noSpace)
    {
        // The cast pins the number itself, so renumbering the enum fails here.
        Assert.Equal(sub, (long)ContentUpdateManager.Classify(new IOException(message)));
        Assert.Equal(noSpace, ContentUpdateManager.Classify(new IOException(message)) == SubErrorCode.DeviceNoSpace);
    }

    [Fact]
    public void Other_failures_and_none_are_other_errors()
    {
        // The text would mean a full device in an IOException; the exception's type decides before
        // its message is looked at.
        Assert.Equal(SubErrorCode.OtherError, ContentUpdateManager.Classify(new HttpRequestException("No space left on device")));
        Assert.Equal(SubErrorCode.OtherError, ContentUpdateManager.Classify(null));
    }

    [Fact]
    public void Before_any_failure_the_code_is_zero_and_no_progress_is_kept()
    {
        Assert.Equal("0-0", _manager.ErrorCode);
        Assert.Equal(0f, _manager.GetProgress(ProgressPhase.DownloadUpdateFiles));
        // With no failure waiting, a restart must do nothing harmful and must not start a wait.
        _manager.Restart();
        Assert.False(_manager.IsWaitingForRetry);
    }

    [Fact]
    public void A_destroyed_manager_is_no_longer_ready()
    {
        _manager.SetReady();
        Assert.True(_manager.IsReady);

        _manager.Destroy();

        Assert.False(_manager.IsReady);
    }
}
