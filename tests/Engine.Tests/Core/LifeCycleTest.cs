/*
 * Fixes the order of script callbacks over an object's life: creation, enabling, frames,
 * destruction and quitting. Probe components write their callbacks to the static list
 * Probe.Events, and entries in Probe.Actions let a callback create, disable or destroy objects in
 * the middle of a frame. The table test joins the events into one string and compares it with the
 * row's text; the others check single rules directly. Since the Probe state is static, it is
 * cleared before and after a test, and the HeadlessHost is created anew for each one.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class LifeCycleTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LifeCycleTest() => Probe.Clear();

    public void Dispose()
    {
        // The host goes first because its disposal still runs quit, disable and destroy callbacks,
        // which write to Probe.Events. Clearing before it would leave those entries for the next
        // test.
        _host.Dispose();
        Probe.Clear();
    }

    /// <summary>
    /// The active state is set before the probe is added, so that with active false the component
    /// joins an inactive object and gets no Awake or OnEnable.
    /// </summary>
    private static GameObject Make(string name, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        go.AddComponent<Probe>();
        return go;
    }

    // Each row: a setup run before the first frame, the number of frames, and every callback in order ("|" marks
    // the start of a frame).
    public static TheoryData<string, int, string> Rows => new()
    {
        {
            "created before the first frame: awake and enable at once, start before the first update", 2,
            "A.Awake A.OnEnable | A.Start A.Update A.LateUpdate | A.Update A.LateUpdate"
        },
        {
            "created during an update: awake and enable at once, start and update from the next frame", 3,
            "A.Awake A.OnEnable | A.Start A.Update B.Awake B.OnEnable A.LateUpdate | B.Start A.Update B.Update A.LateUpdate B.LateUpdate | A.Update B.Update A.LateUpdate B.LateUpdate"
        },
        {
            "created during start: its own start runs in the same frame, before any update", 1,
            "A.Awake A.OnEnable | A.Start B.Awake B.OnEnable B.Start A.Update B.Update A.LateUpdate B.LateUpdate"
        },
        {
            "destroyed during an update: still late-updated, then disabled and destroyed at the end of the frame", 2,
            "A.Awake A.OnEnable B.Awake B.OnEnable | A.Start B.Start A.Update B.Update A.LateUpdate B.LateUpdate B.OnDisable B.OnDestroy | A.Update A.LateUpdate"
        },
        {
            "destroyed immediately during an update: disabled before destroyed, later scripts skip it at once", 1,
            "A.Awake A.OnEnable B.Awake B.OnEnable | A.Start B.Start A.Update B.OnDisable B.OnDestroy A.LateUpdate"
        },
        {
            "inactive object: nothing until its first activation, then awake and enable", 2,
            "| A.Awake A.OnEnable | A.Start A.Update A.LateUpdate"
        },
        {
            "inactive object destroyed before it was ever active: no callback at all", 1,
            "|"
        },
        {
            "disabled before its start: start waits for the next enable", 2,
            "A.Awake A.OnEnable A.OnDisable | A.OnEnable | A.Start A.Update A.LateUpdate"
        },
        {
            "parent deactivated: children disabled, parents first; reactivated: enabled again without a second awake or start", 3,
            "P.Awake P.OnEnable C.Awake C.OnEnable | P.Start C.Start P.Update C.Update P.LateUpdate C.LateUpdate P.OnDisable C.OnDisable | P.OnEnable C.OnEnable | P.Update C.Update P.LateUpdate C.LateUpdate"
        },
        {
            "destroying a parent destroys the subtree: all disabled first, then all destroyed", 1,
            "P.Awake P.OnEnable C.Awake C.OnEnable | P.Start C.Start P.Update C.Update P.LateUpdate C.LateUpdate P.OnDisable C.OnDisable P.OnDestroy C.OnDestroy"
        },
        {
            "a throwing update is logged and the frame goes on for the others", 1,
            "A.Awake A.OnEnable B.Awake B.OnEnable | A.Start B.Start A.Update B.Update A.LateUpdate B.LateUpdate"
        },
    };

    /// <summary>
    /// The start of the row's text picks the setup below, so rewording a row's opening words means
    /// changing its case too, or the default branch throws. Setups that step frames themselves add
    /// the "|" marks and take those frames off the count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Callbacks_run_in_order(string row, int frames, string expected)
    {
        GameObject? a = null;
        switch (row)
        {
            case var r when r.StartsWith("created before", StringComparison.Ordinal):
                Make("A");
                break;
            case var r when r.StartsWith("created during an update", StringComparison.Ordinal):
                Probe.Actions[("A", "Update")] = _ =>
                {
                    // A.Update runs again in frames 2 and 3; without this check those frames would
                    // create further objects named B.
                    if (GameObject.Find("B") is null)
                    {
                        Make("B");
                    }
                };
                Make("A");
                break;
            case var r when r.StartsWith("created during start", StringComparison.Ordinal):
                Probe.Actions[("A", "Start")] = _ => Make("B");
                Make("A");
                break;
            case var r when r.StartsWith("destroyed during an update", StringComparison.Ordinal):
                // In frame 2 B is gone and Find gives null, so Destroy also has to accept null
                // without an exception: the row expects none in the log.
                Probe.Actions[("A", "Update")] = _ => EngineObject.Destroy(GameObject.Find("B"));
                Make("A");
                Make("B");
                break;
            case var r when r.StartsWith("destroyed immediately", StringComparison.Ordinal):
                Probe.Actions[("A", "Update")] = _ => EngineObject.DestroyImmediate(GameObject.Find("B"));
                Make("A");
                Make("B");
                break;
            case var r when r.StartsWith("inactive object: nothing", StringComparison.Ordinal):
                a = Make("A", active: false);
                Probe.Events.Add("|");
                _host.Step();
                // Activation happens between two frames, so Awake and OnEnable stand before the
                // second "|" and Start waits for the frame after it. One of the row's two frames
                // is then used up.
                a.SetActive(true);
                frames--;
                break;
            case var r when r.StartsWith("inactive object destroyed", StringComparison.Ordinal):
                a = Make("A", active: false);
                EngineObject.Destroy(a);
                break;
            case var r when r.StartsWith("disabled before its start", StringComparison.Ordinal):
                a = Make("A");
                // Disabling before any frame has run gives OnDisable at once but leaves Start
                // owed. The frame stepped here stays empty, and Start comes in the first frame
                // after the enable.
                a.GetComponent<Probe>()!.Enabled = false;
                Probe.Events.Add("|");
                _host.Step();
                a.GetComponent<Probe>()!.Enabled = true;
                frames--;
                break;
            case var r when r.StartsWith("parent deactivated", StringComparison.Ordinal):
                a = Make("P");
                Make("C").Transform.SetParent(a.Transform);
                // C's LateUpdate is the last callback of the frame, so the disable events follow a
                // complete frame.
                Probe.Actions[("C", "LateUpdate")] = p =>
                {
                    // Without the limit to frame 1, C would switch its parent off again in frame 3
                    // and add two OnDisable events that the row does not have.
                    if (Engine.Loop.Time.FrameCount == 1)
                    {
                        GameObject.Find("P")!.SetActive(false);
                    }
                };
                Probe.Events.Add("|");
                _host.Step();
                Probe.Events.Add("|");
                // This second frame runs with the parent inactive and must record nothing, which
                // is why two marks have only the later OnEnable events between them.
                _host.Step();
                a.SetActive(true);
                frames -= 2;
                break;
            case var r when r.StartsWith("destroying a parent", StringComparison.Ordinal):
                a = Make("P");
                Make("C").Transform.SetParent(a.Transform);
                // Destroy takes effect at the end of the frame, so both late updates are already
                // recorded when the subtree is disabled and then destroyed.
                Probe.Actions[("C", "LateUpdate")] = _ => EngineObject.Destroy(GameObject.Find("P"));
                break;
            case var r when r.StartsWith("a throwing update", StringComparison.Ordinal):
                // The probe records its event before it runs the action, so "A.Update" is in the
                // list although the update throws.
                Probe.Actions[("A", "Update")] = _ => throw new InvalidOperationException("boom");
                Make("A");
                Make("B");
                break;
            default:
                throw new ArgumentException(row);
        }

        for (var i = 0; i < frames; i++)
        {
            Probe.Events.Add("|");
            _host.Step();
        }

        Assert.Equal(expected, string.Join(' ', Probe.Events));
        // Looking at the log in the other rows as well catches exceptions that the loop caught and
        // that left the event order intact.
        Assert.Equal(row.StartsWith("a throwing", StringComparison.Ordinal) ? 1 : 0, _host.LogCapture.Count(Engine.Logging.LogType.Exception));
    }

    [Fact]
    public void A_script_destroyed_while_the_pass_grows_its_list_is_not_updated()
    {
        for (var i = 0; i < 70; i++)
        {
            Make("P" + i);
        }

        // Gets the Start calls out of the way. The action is added only after this frame, so it
        // first runs in the next one.
        _host.Step();
        Probe.Events.Clear();
        Probe.Actions[("P0", "Update")] = _ =>
        {
            for (var i = 0; i < 100; i++)
            {
                Make("New" + i);
            }

            // P0 updates before P69, so the pass has yet to reach P69 when it is destroyed. The
            // 100 objects made just before force the list to grow, and the pass must see the
            // removal in spite of that.
            EngineObject.DestroyImmediate(GameObject.Find("P69"));
        };
        _host.Step();
        Assert.DoesNotContain("P69.Update", Probe.Events);
        Assert.Contains("P68.Update", Probe.Events);
        Assert.DoesNotContain("New0.Update", Probe.Events);
        // Clearing the action keeps P0 from creating another 100 objects in the last frame.
        Probe.Actions.Clear();
        Probe.Events.Clear();
        _host.Step();
        // 70 objects less P69 plus 100 new ones make 169, each updated once.
        Assert.Equal(169, Probe.Events.Count(e => e.EndsWith(".Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroyed_objects_test_false_and_vanish_from_lookups()
    {
        var go = Make("A");
        var probe = go.GetComponent<Probe>()!;
        EngineObject.Destroy(go);
        // Destroy only marks the object; until the frame ends it still tests true. After the step
        // its component tests false as well.
        Assert.True(go);
        Assert.False(go.IsDestroyed);
        _host.Step();
        Assert.False(go);
        Assert.False(probe);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("A"));
        Assert.Empty(GameObject.FindObjectsOfType<Probe>());
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Probe>());
    }

    [Fact]
    public void Delayed_destroy_counts_game_time()
    {
        var go = Make("A");
        EngineObject.Destroy(go, 1f);
        Engine.Loop.Time.TimeScale = 0.5f;
        // Seven steps of 0.25 s at half speed are 0.875 s of game time, though 1.75 s have passed
        // unscaled. The eighth step reaches 1 s and the object goes.
        _host.Step(7, 0.25);
        Assert.True(go);
        _host.Step(0.25);
        Assert.False(go);
    }

    [Fact]
    public void Quit_calls_application_quit_then_destroy()
    {
        Make("A");
        _host.Step();
        Probe.Events.Clear();
        // The class's own Dispose runs after this, so the host has to put up with being disposed
        // twice.
        _host.Dispose();
        Assert.Equal("A.OnApplicationQuit A.OnDisable A.OnDestroy", string.Join(' ', Probe.Events));
    }
}
