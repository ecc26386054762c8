/*
 * Checks that the level clock follows scaled game time, restarts on a plain scene load and runs on
 * through an additive one.
 */
using Engine.Hosting;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Core;

public sealed class TimeSinceLevelLoadTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void It_counts_game_time_from_the_last_scene_loaded_on_its_own()
    {
        _host.Step(10, 0.1);
        Assert.Equal(1f, Time.TimeSinceLevelLoad, 4);

        SceneManager.LoadScene("Map");
        Assert.Equal(0f, Time.TimeSinceLevelLoad);
        Time.TimeScale = 0.5f;
        _host.Step(4, 0.1);
        Assert.Equal(0.2f, Time.TimeSinceLevelLoad, 4);

        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        // Two frames at half speed add 0.1 s to the earlier 0.2 s, so the additive load reset
        // nothing.
        _host.Step(2, 0.1);
        Assert.Equal(0.3f, Time.TimeSinceLevelLoad, 4);
    }
}
