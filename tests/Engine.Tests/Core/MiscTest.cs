/*
 * Gathers tests of smaller engine services: messages between components, random numbers, scenes,
 * the screen, frame hooks, curves and the clocks. These are mostly static classes, so the tests
 * set up a new HeadlessHost, drive frames or screen changes through it, and read the static state
 * back. The host is disposed after each test.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Core;

public sealed class MiscTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// SendMessage and BroadcastMessage find these methods by name, so renaming one breaks the
    /// strings in the test without a compile error.
    /// </summary>
    public class Listener : MonoBehaviour
    {
        public readonly List<string> heard = [];

        public void OnHit(int damage) => heard.Add("hit " + damage);

        public void Reset() => heard.Add("reset");
    }

    [Fact]
    public void Messages_reach_enabled_components_of_one_object_or_of_a_subtree()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var a = root.AddComponent<Listener>();
        var b = child.AddComponent<Listener>();
        var off = child.AddComponent<Listener>();
        off.Enabled = false;
        var h = hidden.AddComponent<Listener>();

        // SendMessage stays on the root, so only a hears "hit 3"; the broadcast also goes down to
        // the child. The disabled component and the one on the inactive object hear nothing.
        root.SendMessage("OnHit", 3);
        root.BroadcastMessage("OnHit", 5);
        root.BroadcastMessage("Reset");
        // Only the call with RequireReceiver may log an error for the missing method; the plain
        // call after it stays silent, hence a single entry.
        root.SendMessage("Missing", null, SendMessageOptions.RequireReceiver);
        root.SendMessage("Missing");

        Assert.Equal(["hit 3", "hit 5", "reset"], a.heard);
        Assert.Equal(["hit 5", "reset"], b.heard);
        Assert.Empty(off.heard);
        Assert.Empty(h.heard);
        Assert.Single(_host.LogCapture.Entries, e => e.Type == Engine.Logging.LogType.Error && e.Message.Contains("Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_values_replay_from_a_seed_and_stay_in_range()
    {
        RandomSource.Seed(42);
        // ToArray draws the numbers now. A lazy query would draw them during the comparison, mixed
        // with the second sequence.
        var first = Enumerable.Range(0, 50).Select(_ => RandomSource.Range(0, 10)).ToArray();
        RandomSource.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => RandomSource.Range(0, 10)));
        // For integers the upper bound is left out, so Range(0, 10) gives 0 to 9, and the empty
        // range (5, 5) gives 5. That all ten values turn up in 50 draws depends on the seed, so
        // another generator could break the count below.
        Assert.All(first, v => Assert.InRange(v, 0, 9));
        Assert.Equal(10, first.Distinct().Count());
        Assert.Equal(5, RandomSource.Range(5, 5));
        for (var i = 0; i < 200; i++)
        {
            Assert.True(RandomSource.InsideUnitSphere.Length() <= 1f);
            Assert.InRange(RandomSource.Range(-2f, 3f), -2f, 3f);
            Assert.Equal(1f, RandomSource.OnUnitSphere.Length(), 4);
        }
    }

    [Fact]
    public void Scenes_load_single_or_additive_and_kept_objects_survive()
    {
        var built = 0;
        // The builder runs when the scene is loaded, and objects it creates belong to that scene.
        SceneManager.RegisterScene("Level", s => { built++; new GameObject("LevelThing"); });
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var lost = new GameObject("Lost");

        // A single load destroys the objects of the old scene at once, with no frame stepped. The
        // kept object survives because it has moved to the persistent scene.
        var level = SceneManager.LoadScene("Level");
        Assert.Same(level, SceneManager.ActiveScene);
        Assert.False(lost);
        Assert.True(kept);
        Assert.Equal(SceneManager.PersistentSceneName, kept.Scene!.Name);
        Assert.Equal(level, GameObject.Find("LevelThing")!.Scene);

        var extra = SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
        Assert.Same(level, SceneManager.ActiveScene);
        Assert.Contains(extra, SceneManager.LoadedScenes);
        // The additive load left Level active; unloading it hands that role to the scene that
        // remains.
        SceneManager.UnloadScene(level);
        Assert.Null(GameObject.Find("LevelThing"));
        Assert.Same(extra, SceneManager.ActiveScene);
        Assert.Equal(1, built);
        Assert.True(kept);
    }

    [Fact]
    public void The_screen_reports_changes_and_keeps_the_safe_area_inside()
    {
        var changes = 0;
        Screen.Changed += () => changes++;
        // The safe area would reach from 100 to 2100 on a screen 1920 high, so its height is cut
        // to 1920 - 100 = 1820.
        _host.SetScreen(1080, 1920, safeArea: new Rect(0, 100, 1080, 2000));
        Assert.Equal((1080, 1920, ScreenOrientation.Portrait), (Screen.Width, Screen.Height, Screen.Orientation));
        Assert.Equal(new Rect(0, 100, 1080, 1820), Screen.SafeArea);
        // The same values again must raise no event, which keeps the count at 1.
        _host.SetScreen(1080, 1920, safeArea: new Rect(0, 100, 1080, 2000));
        Assert.Equal(1, changes);
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.SetScreen(0, 10));
    }

    [Fact]
    public void A_failing_hook_a_bad_clock_and_a_frame_stepped_inside_a_frame_do_not_break_the_loop()
    {
        var later = 0;
        Engine.Loop.FrameLoop.AddHook(Engine.Loop.FrameStage.Update, () => throw new InvalidOperationException("hook broke"));
        Engine.Loop.FrameLoop.AddHook(Engine.Loop.FrameStage.Update, () => later++);
        Exception? inner = null;
        Engine.Loop.FrameLoop.AddHook(Engine.Loop.FrameStage.LateUpdate, () =>
        {
            try
            {
                // Stepping from inside a frame has to throw. The hook catches it, so it is not
                // logged, and the 0.1 s must not reach the game time.
                Player.Step(0.1);
            }
            catch (InvalidOperationException e)
            {
                inner = e;
            }
        });

        // The NaN frame still runs its hooks but adds no time: later reaches 2, while GameTime is
        // just the 0.25 s of the next step. The first hook fails in both frames, hence two logged
        // exceptions.
        Player.Step(double.NaN);
        _host.Step(0.25);

        Assert.Equal(2, later);
        Assert.NotNull(inner);
        Assert.Equal(0.25, Engine.Loop.Time.GameTime, 6);
        Assert.Equal(2, _host.LogCapture.Count(Engine.Logging.LogType.Exception));
    }

    [Fact]
    public void The_smoothed_frame_time_follows_steady_frames_exactly_and_softens_a_jump()
    {
        _host.Step(3, 1d / 30d);
        Assert.Equal(1f / 30f, Loop.Time.SmoothDeltaTime, 6);
        _host.Step(0.3);
        // The jump to 0.3 s must move the value by at least 0.01 but leave it at 0.1 or less.
        Assert.InRange(Loop.Time.SmoothDeltaTime, 1f / 30f + 0.01f, 0.1f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 2f)]
    public void A_curve_is_flat_outside_its_keys_and_follows_its_tangents_between_them(float time, float expected)
    {
        // The line runs from (0, 0) to (1, 2), a slope of 2, so 0.25 gives 0.5. Times -1 and 2
        // take the values of the end keys, 0 and 2, and a curve without keys gives 0.
        var line = AnimationCurve.Linear(0, 0, 1, 2);
        Assert.Equal(expected, line.Evaluate(time), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(time));
    }

    [Fact]
    public void Time_follows_the_scale_and_keeps_real_time_apart()
    {
        Engine.Loop.Time.TimeScale = 0.5f;
        // Four steps of 0.25 s make 1 s on the unscaled and real clocks, but 4 x 0.125 = 0.5 s of
        // game time.
        _host.Step(4, 0.25);
        Assert.Equal(0.5, Engine.Loop.Time.GameTime, 6);
        Assert.Equal(1.0, Engine.Loop.Time.UnscaledTime, 6);
        Assert.Equal(1.0, Engine.Loop.Time.RealtimeSinceStartup, 6);
        Assert.Equal((0.125f, 0.25f, 4), (Engine.Loop.Time.DeltaTime, Engine.Loop.Time.UnscaledDeltaTime, Engine.Loop.Time.FrameCount));
        Assert.True(Engine.Loop.Time.IsPlaying);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Loop.Time.TimeScale = -1);
    }
}
