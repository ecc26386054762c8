/*
 * Checks when routines resume, how they stop and what a failing one does to its neighbours. Each
 * test gets a new HeadlessHost and a Runner on a game object, starts iterators on it with
 * StartRoutine, and moves time on by stepping the host in frames of 0.25 s. A routine runs up to
 * its first yield inside StartRoutine, before any frame, so a counter that yields null shows one
 * step more than the number of frames stepped. The tests assert on frame numbers, step counts and
 * RoutineCount.
 */
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Loop;

namespace Engine.Tests.Core;

public sealed class RoutineTest : IDisposable
{
    /// <summary>
    /// 0.25 has an exact binary form, so four frames add up to exactly 1 s and a wait cannot slip
    /// by a frame through rounding.
    /// </summary>
    private const double Frame = 0.25;
    private readonly HeadlessHost _host = new();
    private readonly Runner _runner;

    public RoutineTest()
    {
        // Field initializers run before this body, so the host already exists when the game object
        // is created.
        _runner = new GameObject("R").AddComponent<Runner>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Empty on purpose: it adds no behaviour of its own, so the routines started on it are the
    /// sole source of steps.
    /// </summary>
    private sealed class Runner : MonoBehaviour
    {
    }

    // Frames of 0.25 s; the routine is started between frames (before frame 1). -1: not resumed in 20 frames.
    public static TheoryData<string, float, int> Waits => new()
    {
        { "null", 1f, 1 },
        { "seconds 1", 1f, 4 },
        { "seconds 1", 0.5f, 8 },
        { "seconds 1", 2f, 2 },
        { "seconds 1", 0f, -1 },
        { "seconds 0", 1f, 1 },
        { "realtime 1", 0f, 4 },
        { "realtime 1", 2f, 4 },
        { "end of frame", 1f, 1 },
        { "fixed step", 1f, 1 },
        { "fixed step", 0f, -1 },
        { "until frame 3", 1f, 3 },
        { "while frame below 5", 1f, 5 },
        { "nested seconds 0.5", 1f, 2 },
        { "other routine of seconds 0.75", 1f, 3 },
    };

    /// <summary>
    /// Starts one routine with the wait named in the row, then steps until it resumes or 20 frames
    /// have passed, and compares the frame and the stage of the resumption.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void Resumes_when_its_wait_is_met(string wait, float timeScale, int expectedFrame)
    {
        // The scale decides how much game time a frame brings: at 0.5 a frame is worth 0.125 s, so
        // a one-second wait takes 8 frames, and at 0 it never ends. Realtime waits stay at 4
        // frames whatever the scale.
        Time.TimeScale = timeScale;
        // Stays -1 if the routine never resumes, which is also the expected value in the rows that
        // use a scale of 0 to hold a wait for ever.
        var resumedAt = -1;
        var stage = (FrameStage?)null;
        _runner.StartRoutine(Body());
        for (var i = 0; i < 20 && resumedAt < 0; i++)
        {
            _host.Step(Frame);
        }

        Assert.Equal(expectedFrame, resumedAt);
        // A routine that never resumed has left stage null, so there is no stage to compare.
        if (resumedAt > 0)
        {
            var expectedStage = wait switch
            {
                "end of frame" => FrameStage.EndOfFrame,
                "fixed step" => FrameStage.FixedUpdate,
                _ => FrameStage.Update,
            };
            Assert.Equal(expectedStage, stage);
        }

        IEnumerator Body()
        {
            // Evaluated once, during StartRoutine. The two WaitUntil and WaitWhile conditions are
            // asked again later, and the last two rows wait on another iterator: one yielded
            // directly, the other started as a routine of its own.
            yield return wait switch
            {
                "null" => null,
                "seconds 1" => new WaitForSeconds(1),
                "seconds 0" => new WaitForSeconds(0),
                "realtime 1" => new WaitForSecondsRealtime(1),
                "end of frame" => new WaitForEndOfFrame(),
                "fixed step" => new WaitForFixedUpdate(),
                "until frame 3" => new WaitUntil(() => Time.FrameCount >= 3),
                "while frame below 5" => new WaitWhile(() => Time.FrameCount < 5),
                "nested seconds 0.5" => Seconds(0.5f),
                "other routine of seconds 0.75" => _runner.StartRoutine(Seconds(0.75f)),
                _ => throw new ArgumentException(wait),
            };
            resumedAt = Time.FrameCount;
            stage = FrameLoop.CurrentStage;
        }
    }

    private static IEnumerator Seconds(float s)
    {
        yield return new WaitForSeconds(s);
    }

    /// <summary>
    /// The shared wait lasts two frames. Routine a starts before frame 1 and resumes in frame 2; b
    /// starts before frame 2 and resumes in frame 3. If the wait object held the elapsed time
    /// itself, b would resume together with a.
    /// </summary>
    [Fact]
    public void First_step_runs_inside_the_start_call_and_one_wait_object_serves_many_routines()
    {
        var shared = new WaitForSeconds(0.5f);
        var log = new List<string>();
        _runner.StartRoutine(Steps("a", shared, log));
        _host.Step(Frame);
        _runner.StartRoutine(Steps("b", shared, log));
        Assert.Equal(["a0", "b0"], log);
        _host.Step(Frame);
        Assert.Equal(["a0", "b0", "a1"], log);
        _host.Step(Frame);
        Assert.Equal(["a0", "b0", "a1", "b1"], log);
    }

    private static IEnumerator Steps(string name, YieldInstruction wait, List<string> log)
    {
        log.Add(name + "0");
        yield return wait;
        log.Add(name + "1");
    }

    /// <summary>
    /// Two endless counters run on one component, and one way of stopping is applied after the
    /// first frame. The step total and RoutineCount then show which of them went on over three more
    /// frames.
    /// </summary>
    [Theory]
    [InlineData("stop one")]
    [InlineData("stop all")]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("destroy component")]
    [InlineData("stop from inside")]
    public void Stopping(string how)
    {
        var steps = 0;
        // Declared apart from its assignment because Count captures it and takes its first step
        // inside StartRoutine, while the variable is still null. stopInside is false at that
        // point, so the null is not used.
        Routine? routine = null;
        routine = _runner.StartRoutine(Count(first: true));
        _runner.StartRoutine(Count(first: false));
        _host.Step(Frame);
        // Two routines, each with one step in the start call and one in the frame.
        Assert.Equal(4, steps);
        switch (how)
        {
            case "stop one":
                _runner.StopRoutine(routine);
                break;
            case "stop all":
                _runner.StopAllRoutines();
                break;
            case "disable component":
                _runner.Enabled = false;
                break;
            case "deactivate object":
                _runner.GameObject.SetActive(false);
                break;
            case "destroy component":
                EngineObject.Destroy(_runner);
                break;
            case "stop from inside":
                stopInside = true;
                break;
        }

        _host.Step(3, Frame);
        // Stopping one leaves the other its 3 steps. Disabling the component stops neither, giving
        // 6. Destroying takes effect after the next frame's routines have run, hence 2. Stopping
        // from inside costs the first routine one last step, plus 3 from the second.
        var expected = how switch
        {
            "stop one" => 4 + 3,
            "disable component" => 4 + 6,
            "destroy component" => 4 + 2,
            "stop from inside" => 4 + 1 + 3,
            _ => 4,
        };
        Assert.Equal(expected, steps);
        Assert.Equal(how switch { "disable component" => 2, "stop one" or "stop from inside" => 1, _ => 0 }, _runner.RoutineCount);
        if (how is "stop one" or "stop all")
        {
            Assert.True(routine!.IsDone);
            Assert.True(routine.IsStopped);
        }

        IEnumerator Count(bool first)
        {
            while (true)
            {
                steps++;
                if (first && stopInside)
                {
                    // Stopping itself does not cut the current step short: the code carries on to
                    // the yield below, and the throw after it proves that the iterator is not
                    // resumed.
                    _runner.StopRoutine(routine);
                    yield return null;
                    throw new InvalidOperationException("a stopped routine must not resume");
                }

                yield return null;
            }
        }
    }

    /// <summary>
    /// Read by the Count iterator and set by the "stop from inside" case. xunit makes a new
    /// instance of the class for each case, so it starts out false.
    /// </summary>
    private bool stopInside;

    /// <summary>
    /// Inner takes one step in the start call and one in each of two frames, which makes 3. Three
    /// further frames add nothing, because stopping the outer routine also drops the iterator it
    /// waits in.
    /// </summary>
    [Fact]
    public void Stopping_a_routine_stops_the_iterator_it_is_waiting_in()
    {
        var innerSteps = 0;
        var outer = _runner.StartRoutine(Outer());
        _host.Step(2, Frame);
        _runner.StopRoutine(outer);
        _host.Step(3, Frame);
        Assert.Equal(3, innerSteps);
        Assert.Equal(0, _runner.RoutineCount);

        IEnumerator Outer()
        {
            yield return Inner();
        }

        IEnumerator Inner()
        {
            while (true)
            {
                innerSteps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// The exception comes in frame 1, after a yield, so it is raised while the host steps and not
    /// inside StartRoutine. The counter still reaches 4, one step at the start and three in frames,
    /// and is the one routine left.
    /// </summary>
    [Fact]
    public void A_throwing_routine_ends_and_is_logged_others_go_on()
    {
        var steps = 0;
        _runner.StartRoutine(Throws());
        _runner.StartRoutine(Counts());
        _host.Step(3, Frame);
        Assert.Equal(4, steps);
        Assert.Equal(1, _host.LogCapture.Count(Engine.Logging.LogType.Exception));
        Assert.Equal(1, _runner.RoutineCount);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Counts()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// A routine can be stopped only through the component that started it, and an inactive game
    /// object refuses to start one.
    /// </summary>
    [Fact]
    public void Misuse_fails_loudly()
    {
        var other = new GameObject("O").AddComponent<Runner>();
        var routine = other.StartRoutine(Seconds(1));
        Assert.Throws<ArgumentException>(() => _runner.StopRoutine(routine));
        other.GameObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => other.StartRoutine(Seconds(1)));
    }
}
