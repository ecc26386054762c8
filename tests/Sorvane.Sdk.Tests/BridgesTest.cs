/*
 * Exercises the native bridges and the Facebook helper on a bare headless host, without the
 * service. Native answers are simulated by calling the result handlers directly, and stepping the
 * host then delivers them to the callbacks. The remaining tests cover the toast's life span,
 * random strings, the reading of friend data and token expiry.
 */
using Engine.Hosting;
using Sorvane.Sdk.Bridges;
using Sorvane.Sdk.Native;
using Sorvane.Sdk.Social;

namespace Sorvane.Sdk.Tests;

/// <summary>The native bridges and the social helper's own rules.</summary>
public sealed class BridgesTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The hook is static, and another test class sets it to answer at once. Clearing it leaves
    /// each login here waiting until the test supplies the result.
    /// </summary>
    public BridgesTest() => GameCenterUtil.NativeLogin = null;

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("5", "", "failed:5")]
    [InlineData("5", "token", "success:token")]
    [InlineData(GameCenterUtil.GC_ERROR_CANCELLED, "", "failed:100")]
    public void A_game_center_result_with_a_token_succeeds_and_one_without_fails_with_its_code(string code, string token, string expected)
    {
        var answers = new List<string>();
        var target = GameCenterUtil.Login(t => answers.Add("success:" + t), c => answers.Add("failed:" + c));

        GameCenterUtil.GameCenterLoginResultHandlerImpl(target, code, token);
        // The first result uses up the target, so this second one must be ignored even though it
        // brings a token.
        GameCenterUtil.GameCenterLoginResultHandlerImpl(target, "0", "late");
        _host.Step(2);

        Assert.Equal([expected], answers);
        Assert.Contains(_host.LogCapture.Entries, e => e.Message == $"GameCenterUtilGameCenterLoginResultHandlerImpl target:{target} errCode: {code}");
        // The token must not reach the log. Rows without a token skip the check.
        Assert.DoesNotContain(_host.LogCapture.Entries, e => token.Length > 0 && e.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void Overlapping_logins_share_the_latest_callbacks_and_a_waiting_target_is_never_reused()
    {
        var answers = new List<string>();
        // Each callback writes its own index, so the answers show whose callback ran. Targets 0
        // and 149 both answer as 149, because the last login's callbacks serve all the waiting
        // ones.
        var targets = Enumerable.Range(0, 150).Select(i => GameCenterUtil.Login(t => answers.Add($"{i}:{t}"), _ => { })).ToList();

        // More logins than suffixes: every one keeps its own entry.
        Assert.Equal(150, targets.Distinct().Count());
        Assert.Equal(150, GameCenterUtil.gameCenterLoginResultListeners.Count);

        GameCenterUtil.GameCenterLoginResultHandlerImpl(targets[0], "0", "t0");
        GameCenterUtil.GameCenterLoginResultHandlerImpl(targets[149], "0", "t149");
        _host.Step(2);
        Assert.Equal(["149:t0", "149:t149"], answers);
    }

    [Fact]
    public void A_native_token_answered_on_another_thread_reaches_the_listener_on_the_main_thread()
    {
        int? thread = null;
        var listener = new QPLNativeUtils.TokenListener((code, token) => thread = Environment.CurrentManagedThreadId);

        var native = new Thread(() => listener.onComplete(-1, "token"));
        native.Start();
        native.Join();
        // The native thread has finished, yet nothing was called: the answer is queued and runs
        // only when the host steps on the main thread.
        Assert.Null(thread);
        _host.Step(2);

        Assert.Equal(Engine.Player.MainThreadId, thread);
        // A listener without a callback has to accept an answer without throwing.
        new QPLNativeUtils.TokenListener(null).onComplete(0, "");
        _host.Step(2);
    }

    [Fact]
    public void The_toast_is_a_toolkit_tip_that_goes_after_a_few_seconds()
    {
        QPLNativeUtils.ShareInstance().ShowToast("Saved", "OK");

        var tip = Assert.Single(ToolkitToast.Showing);
        Assert.Same(Toolkit.GRoot.inst, tip.parent);
        Assert.Contains(_host.LogCapture.Entries, e => e.Message == "ShowToast:Saved");
        // After 180 frames the tip must be both off the showing list and disposed.
        _host.Step(60 * 3);
        Assert.Empty(ToolkitToast.Showing);
        Assert.True(tip.isDisposed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(300)]
    public void Random_strings_draw_from_the_65_character_alphabet(int length)
    {
        var text = FacebookHelper.GenerateRandomString(length);

        Assert.Equal(length, text.Length);
        // The alphabet is 26 upper-case letters, 26 lower-case letters, 10 digits and 3 signs, 65
        // in all.
        Assert.All(text, c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'));
    }

    [Fact]
    public void A_friends_result_reads_its_data_list_and_converts_ids()
    {
        // The id arrives as a string and must become an unsigned 64-bit number, as it is too large
        // for 32 bits. The second entry is no dictionary and has to be skipped.
        var result = new SocialGraphResult("", new Dictionary<string, object?>
        {
            ["data"] = new List<object?> { new Dictionary<string, object?> { ["name"] = "Ben", ["id"] = "100000000000042" }, "not an object" },
            ["paging"] = new Dictionary<string, object?>(),
        }, "");
        var friends = new FBFriendsData();

        friends.SetData(result);

        var friend = Assert.Single(friends.dataList);
        Assert.Equal(("Ben", 100000000000042UL), (friend.Name, friend.FaceBookId));
        // A second result replaces the list and does not add to it, so an empty one clears Ben.
        friends.SetData(new SocialGraphResult("", new Dictionary<string, object?> { ["data"] = new List<object?>() }, ""));
        Assert.Empty(friends.dataList);
        Assert.Throws<ArgumentException>(() => new FBAPIData(42));
        Assert.True(new PictureData(null).IsDataNull());
    }

    [Fact]
    public void A_token_that_ends_exactly_now_counts_as_logged_out()
    {
        var now = new DateTimeOffset(2026, 5, 1, 0, 0, 0, TimeSpan.Zero);
        FacebookHelper.Clock = () => now;
        // The property is set through reflection to place a token whose expiry equals the clock
        // exactly.
        typeof(SocialLogin).GetProperty(nameof(SocialLogin.CurrentAccessToken))!.SetValue(null, new SocialAccessToken("t", "1", now.UtcDateTime));

        Assert.False(FacebookHelper.LoggedIn);
        // One second before the expiry the same token still counts, which pins the boundary from
        // both sides.
        FacebookHelper.Clock = () => now.AddSeconds(-1);
        Assert.True(FacebookHelper.LoggedIn);
    }
}
