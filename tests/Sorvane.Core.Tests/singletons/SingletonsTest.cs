/*
 * Checks creation, duplicate handling and destruction order for three kinds of singleton:
 * MonoSingleton, which is created on first use, PureSingleton, which needs Create, and
 * SingletonObject, which is added to a scene object. The nested classes write a line from each
 * hook to one shared log, and the tests compare that sequence with the registered list and the
 * state flags. Each test gets a new headless host, and the constructor empties the log first.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Sorvane.Core.Singletons;

namespace Sorvane.Core.Tests.Singletons;

public sealed class SingletonsTest : IDisposable
{
    /// <summary>
    /// Static because the singletons are created by their base classes and have no reference to the
    /// test. Sharing it works because xUnit runs the tests of one class one after another.
    /// </summary>
    private static readonly List<string> s_log = [];
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Hooks that ran in an earlier test, or while its host was disposed, may have left lines
    /// behind.
    /// </summary>
    public SingletonsTest() => s_log.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void First_Instance_creates_one_named_object_initialises_once_and_registers_it()
    {
        var first = ManagerB.Instance;
        Assert.NotNull(first);
        Assert.Same(first, ManagerB.Instance);
        Assert.Equal("ManagerB", first.GameObject.Name);
        Assert.Equal(SceneManager.PersistentSceneName, first.GameObject.Scene!.Name);
        // Instance has been read twice by now, so a single line proves that the second read did
        // not initialise again.
        Assert.Equal(["B.OnInit"], s_log);
        Assert.Same(first, Assert.Single(MonoSingleton_Registered()));
    }

    [Fact]
    public void A_dependency_first_used_in_OnInit_registers_earlier_and_is_destroyed_later()
    {
        // A reads ManagerB.Instance inside its own OnInit, so B is complete and registered before
        // A is. DestroyAll works from the end of that list, which lets A release while B still
        // exists.
        var a = ManagerA.Instance!;
        Assert.Equal([ManagerB.Instance!, (IMonoSingleton)a], MonoSingleton_Registered());

        MonoSingleton.DestroyAll();
        Assert.Equal(["B.OnInit", "A.OnInit", "A.OnRelease", "B.OnRelease"], s_log);
        Assert.Empty(MonoSingleton_Registered());
        Assert.True(ManagerA.IsDestroy);
        Assert.False(ManagerB.SingletonInstantiated);
    }

    [Fact]
    public void Destroy_twice_logs_the_error_and_the_next_Instance_creates_a_new_object()
    {
        var b = ManagerB.Instance!;
        b.Destroy();
        Assert.True(ManagerB.IsDestroy);
        Assert.False(ManagerB.SingletonInstantiated);
        // The test still holds the old reference. A second call on it only logs an error, and the
        // state stays as the first call left it.
        b.Destroy();
        Assert.True(_host.LogCapture.Contains(LogType.Error, "MonoSingleton, ManagerB Already Destory"));

        // Reading Instance after a destroy builds a new object and clears IsDestroy.
        var again = ManagerB.Instance!;
        Assert.NotSame(b, again);
        Assert.False(ManagerB.IsDestroy);
    }

    [Fact]
    public void A_second_copy_destroys_itself_with_a_warning_and_leaves_the_instance_registered()
    {
        var b = ManagerB.Instance!;
        // The duplicate check runs while the component is being added, so the copy is dead by the
        // next line without a step.
        var copy = new GameObject("copy").AddComponent<ManagerB>();
        Assert.False(EngineObject.IsAlive(copy));
        Assert.True(_host.LogCapture.Contains(LogType.Warning, "Already exist singleton object name: ManagerB"));
        Assert.Same(b, ManagerB.Instance);
        Assert.Same(b, Assert.Single(MonoSingleton_Registered()));
        // OnRelease belongs to the registered instance; a rejected copy must not trigger it.
        Assert.DoesNotContain("B.OnRelease", s_log);
    }

    [Fact]
    public void After_the_app_quits_a_destroyed_singleton_is_not_created_again()
    {
        var b = ManagerB.Instance!;
        InvokeQuit(b);
        Assert.True(ManagerB.IsAppQuitting);
        // Quitting only blocks creation, so an instance that still exists is returned as before.
        Assert.Same(b, ManagerB.Instance);
        b.Destroy();
        Assert.Null(ManagerB.Instance);
        Assert.Empty(GameObject.FindObjectsOfType<ManagerB>());
    }

    [Fact]
    public void Destroying_the_scene_object_releases_and_unregisters_the_singleton()
    {
        var b = ManagerB.Instance!;
        EngineObject.Destroy(b.GameObject);
        // The step lets the requested destruction take place before the assertions look at its
        // results.
        _host.Step();
        Assert.Contains("B.OnRelease", s_log);
        Assert.Empty(MonoSingleton_Registered());
        Assert.True(ManagerB.IsDestroy);
    }

    [Fact]
    public void Plain_singletons_exist_after_Create_only_and_are_destroyed_last_created_first()
    {
        // Reading Instance of a PureSingleton does not create it; only Create does.
        Assert.Null(PlainX.Instance);
        PlainX.Create();
        // The repeated call has no effect, which the single "X.OnInit" below confirms.
        PlainX.Create();
        PlainY.Create();
        Assert.NotNull(PlainX.Instance);
        Assert.Equal(["X.OnInit", "Y.OnInit"], s_log);

        PureSingleton.DestroyAll();
        Assert.Equal(["X.OnInit", "Y.OnInit", "Y.Destroy", "X.Destroy"], s_log);
        Assert.False(PlainX.SingletonInstantiated);
        Assert.Null(PlainY.Instance);
    }

    [Fact]
    public void Scene_placed_singleton_keeps_the_first_copy_and_drops_later_ones_silently()
    {
        var first = new GameObject("first").AddComponent<Placed>();
        var second = new GameObject("second").AddComponent<Placed>();
        Assert.Same(first, Placed.Instance);
        Assert.False(EngineObject.IsAlive(second));
        // This is the difference from MonoSingleton, which logs a warning when it drops a copy.
        Assert.DoesNotContain(_host.LogCapture.Entries, e => e.Type == LogType.Warning);
        Assert.Equal(["Placed.OnInit"], s_log);

        // DestroyImmediate takes effect within the call, so no step is needed before the checks.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(Placed.Instance);
        Assert.Equal(["Placed.OnInit", "Placed.OnRelease"], s_log);
    }

    [Fact]
    public void Instance_is_none_when_the_game_is_not_playing()
    {
        // Disposing the host ends play mode. The test's own Dispose then runs it a second time, so
        // HeadlessHost.Dispose has to accept repeated calls.
        _host.Dispose();
        Assert.Null(ManagerB.Instance);
    }

    /// <summary>
    /// Copies the registrations into a new list, so the compared value does not change when
    /// singletons come or go later.
    /// </summary>
    private static List<IMonoSingleton> MonoSingleton_Registered() => [.. MonoSingleton.Registered];

    /// <summary>
    /// The quit hook is not public, hence the reflection. Renaming RunApplicationQuit would still
    /// compile, but GetMethod would return null and this call would throw.
    /// </summary>
    private static void InvokeQuit(MonoBehaviour b) =>
        typeof(MonoBehaviour).GetMethod("RunApplicationQuit", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(b, null);

    public sealed class ManagerA : MonoSingleton<ManagerA>
    {
        protected override void OnInit()
        {
            // Must stay ahead of the log line: it creates B first, giving the order "B.OnInit",
            // "A.OnInit" that the dependency test expects.
            _ = ManagerB.Instance;
            s_log.Add("A.OnInit");
        }

        protected override void OnRelease() => s_log.Add("A.OnRelease");
    }

    public sealed class ManagerB : MonoSingleton<ManagerB>
    {
        protected override void OnInit() => s_log.Add("B.OnInit");

        protected override void OnRelease() => s_log.Add("B.OnRelease");
    }

    public sealed class PlainX : PureSingleton<PlainX>
    {
        /// <summary>
        /// Does not call the base method, yet the test finds the instance cleared after DestroyAll,
        /// so that clearing does not depend on overrides calling base.
        /// </summary>
        public override void Destroy() => s_log.Add("X.Destroy");

        protected override void OnInit() => s_log.Add("X.OnInit");
    }

    public sealed class PlainY : PureSingleton<PlainY>
    {
        public override void Destroy() => s_log.Add("Y.Destroy");

        protected override void OnInit() => s_log.Add("Y.OnInit");
    }

    public sealed class Placed : SingletonObject<Placed>
    {
        protected override void OnInit() => s_log.Add("Placed.OnInit");

        protected override void OnRelease() => s_log.Add("Placed.OnRelease");
    }
}
