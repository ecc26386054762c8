/*
 * Checks the lifetime of Singleton<T>: creation on demand, use of a placed instance, replacement
 * after destruction, and refusal once the app quits. Each test runs in its own HeadlessHost, whose
 * log capture shows which route Instance took and whose Dispose plays the part of the app
 * quitting. The singleton's state is static per closed type, so it outlives a host and has to be
 * reset when a new one starts. A last test checks that the data holders start with empty lists.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Sorvane.VaskUrp.SceneData;

namespace Sorvane.VaskUrp.Tests.SceneData;

public sealed class SingletonTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Alpha and Beta are separate closed types, so each has an instance of its own.
    /// </summary>
    public sealed class Alpha : Singleton<Alpha>
    {
    }

    public sealed class Beta : Singleton<Beta>
    {
    }

    /// <summary>Asks for the singleton while the app tears down, as a subscriber unsubscribing would.</summary>
    public sealed class AsksWhenDestroyed : MonoBehaviour
    {
        /// <summary>
        /// Starts out non-null so that a null at the end proves OnDestroy ran and was given null.
        /// </summary>
        public static Alpha? Seen = new();

        protected override void OnDestroy() => Seen = Alpha.Instance;
    }

    private IEnumerable<string> Lines(LogType type) => _host.LogCapture.Entries.Where(e => e.Type == type).Select(e => e.Message);

    [Fact]
    public void The_first_call_creates_one_object_that_survives_a_scene_change_and_later_calls_return_it_quietly()
    {
        var first = Alpha.Instance;
        Assert.NotNull(first);
        Assert.Equal("(singleton) " + typeof(Alpha).FullName, first.GameObject.Name);
        var created = Assert.Single(Lines(LogType.Log));
        Assert.StartsWith("[Singleton] An instance of " + typeof(Alpha).FullName + " is needed in the scene, so '(singleton) ", created, StringComparison.Ordinal);

        SceneManager.LoadScene("Next");
        // The same object after the scene change, and still a single log line, show that the
        // second call neither created nor reported anything.
        Assert.Same(first, Alpha.Instance);
        Assert.True(first);
        Assert.Single(Lines(LogType.Log));
        Assert.NotSame(first, Beta.Instance);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Placed_instances_are_found_and_more_than_one_is_an_error(int placed)
    {
        // ToList forces the objects into the scene now; a lazy query would create them only after
        // Instance had looked for them.
        var objects = Enumerable.Range(0, placed).Select(i => new GameObject("Placed" + i).AddComponent<Alpha>()).ToList();

        var instance = Alpha.Instance;

        // With two placed, the first is still returned and the error is logged besides; nothing is
        // thrown.
        Assert.Same(objects[0], instance);
        Assert.Equal(SceneManager.ActiveScene, instance!.GameObject.Scene);
        if (placed == 1)
        {
            Assert.Equal(["[Singleton] Using instance already created: Placed0"], Lines(LogType.Log));
        }
        else
        {
            Assert.Equal(["[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."], Lines(LogType.Error));
        }
    }

    [Fact]
    public void An_instance_destroyed_while_the_app_runs_is_replaced_and_none_is_handed_out_once_it_quits()
    {
        var first = new GameObject("Placed").AddComponent<Alpha>();
        Assert.Same(first, Alpha.Instance);
        // A placed instance belongs to its scene and goes with it, unlike a created one. That must
        // count as destroyed but not as quitting, or the next call would return null.
        SceneManager.LoadScene("Next");
        Assert.False(first);
        Assert.True(Alpha.IsDestroy());
        Assert.False(Alpha.IsApplicationIsQuitting());

        var second = Alpha.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.False(Alpha.IsDestroy());

        // Disposing the host destroys this object, whose OnDestroy then asks for the singleton in
        // the middle of the shutdown.
        new GameObject("Asker").AddComponent<AsksWhenDestroyed>();
        _host.Dispose();
        Assert.Null(AsksWhenDestroyed.Seen);
        Assert.Contains("[Singleton] Instance '" + typeof(Alpha).FullName + "' already destroyed on application quit. Won't create again - returning null.",
            Lines(LogType.Warning));
    }

    [Fact]
    public void A_new_run_starts_without_the_last_runs_instance_or_quit()
    {
        var old = Alpha.Instance;
        // Ends one run and starts another in the same process, where the static quit flag and
        // instance would otherwise carry over.
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.False(Alpha.IsApplicationIsQuitting());
        var fresh = Alpha.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
    }

    [Fact]
    public void The_data_holders_start_empty()
    {
        Assert.Empty(DataAsset.CreateInstance<VaskUrp.SceneData.Path>().m_pointList);
        // Each inner array of three numbers becomes one Vector3, in the order stored.
        var stored = DataAssetSerializer.Read<VaskUrp.SceneData.Path>(System.Text.Encoding.UTF8.GetBytes(
            "{\"type\": \"Sorvane.VaskUrp.SceneData.Path\", \"data\": {\"m_pointList\": [[0, 0, 0], [1, 2, 3]]}}"));
        Assert.Equal([System.Numerics.Vector3.Zero, new System.Numerics.Vector3(1, 2, 3)], stored.m_pointList);
        Assert.Empty(new GameObject("Holder").AddComponent<PreloadPrefabsHolder>().m_preLoadPrefabs);
    }
}
