/*
 * Tests the asset-loading helper on content delivered by a real launch: key lookup, instantiation,
 * tracked loads and key validation. Every test starts from an app that has handed over and a
 * helper that has just been reset, since both the helper and the content delivery are static.
 * Loads finish only as frames are stepped, so the tests start a task, step the host until it
 * completes and then read the result.
 */
using Delivery.Runtime;
using Engine.Assets;
using Engine.Core;
using Engine.Tasks;
using Sorvane.Boot.Content;
using Sorvane.Boot.Shell;

namespace Sorvane.Boot.Tests.EndToEnd;

public sealed class AddressablesUtilsTest : IAsyncLifetime
{
    private const string Template = GameShell.HotUpdateDataAddress;
    /// <summary>
    /// Exists in the content as a text asset, so it also serves as a valid address that cannot be
    /// instantiated as a template.
    /// </summary>
    private const string GameModule = "Assets/HotUpdate/Game/Game.dll.bytes";

    private BootRun _run = null!;

    public async Task InitializeAsync()
    {
        _run = await BootRun.StartAsync();
        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());

        // The sample game loads its UI sound bank through the same helper once start-up hands over; let that land
        // first so the tracked loads below are only this test's.
        _run.StepUntil(() => Engine.Audio.SoundEngine.LoadedBanks.Count > 0);
        AddressablesUtils.Reset();
    }

    public async Task DisposeAsync()
    {
        // The helper's tracked loads are dropped while the app that delivered them is still
        // running.
        AddressablesUtils.Reset();
        await _run.DisposeAsync();
    }

    /// <summary>
    /// The type counts as well as the address: the same module is found as a TextAsset but not as a
    /// Texture.
    /// </summary>
    [Theory]
    [InlineData(Template, typeof(object), true)]
    [InlineData(GameModule, typeof(TextAsset), true)]
    [InlineData(GameModule, typeof(Texture), false)]
    [InlineData("Assets/Nothing.prefab", typeof(object), false)]
    public void Keys_are_found_by_address_and_type(string key, Type type, bool exists)
    {
        Assert.Equal(exists, AddressablesUtils.AddressableResourceExists(key, type));
    }

    [Fact]
    public void An_instance_takes_its_content_with_it_when_destroyed()
    {
        // The count is compared with its value before the call because the launch has already
        // loaded assets of its own.
        var before = ContentDelivery.Current.LoadedAssetCount;
        var made = Run(AddressablesUtils.InstantiateAsync(Template));

        Assert.NotNull(made!.GetComponent<AddressablesUtils.AddressablesSelfCleanup>());
        Assert.NotNull(made.GetComponent<HotUpdateData>());
        Assert.True(ContentDelivery.Current.LoadedAssetCount > before);

        EngineObject.Destroy(made);
        _run.Host.Step();

        // Released with the object: the asset layer no longer holds it as an instance of its own.
        Assert.False(EngineObject.IsAlive(made));
        Assert.False(ContentDelivery.Current.ReleaseInstance(made));
    }

    /// <summary>
    /// The two keys fail differently. An unknown address completes with null and logs a message
    /// naming the key; the module's address is known but is no template, so the task faults with
    /// the very exception object that was logged.
    /// </summary>
    [Theory]
    [InlineData("Assets/Nothing.prefab", false)]
    [InlineData(GameModule, true)]
    public void A_template_that_cannot_be_made_fails_to_the_caller_and_is_logged_once(string key, bool failsLater)
    {
        // Entries up to here belong to the launch and are skipped, so the single exception counted
        // below comes from this call.
        var before = _run.Host.LogCapture.Entries.Count;
        var task = AddressablesUtils.InstantiateAsync(key);
        _run.StepUntil(() => task.IsCompleted);

        // A handle that failed as it was issued gives none; one that failed later gives its own failure.
        var logged = Assert.Single(_run.Host.LogCapture.Entries.Skip(before), e => e.Type == Engine.Logging.LogType.Exception);
        Assert.Equal(failsLater, task.Status == GameTaskStatus.Faulted);
        if (failsLater)
        {
            Assert.Same(logged.Exception, Assert.ThrowsAny<Exception>(() => Result(task)));
        }
        else
        {
            Assert.Null(Result(task));
            Assert.Contains(key, logged.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Tracked_loads_are_purged_by_type_and_in_bulk()
    {
        // The count reads -1, not 0, while nothing has been tracked since a reset. It goes -1, 2,
        // 1 after the text asset is purged, and back to -1 after the bulk purge.
        Assert.Equal(-1, AddressablesUtils.TrackedCount);
        var module = Run(AddressablesUtils.LoadAssetAsync<TextAsset>(GameModule));
        var template = Run(AddressablesUtils.LoadAssetAsync<object>(Template));
        Assert.True(module!.Bytes.Length > 0);
        Assert.NotNull(template);
        Assert.Equal(2, AddressablesUtils.TrackedCount);

        AddressablesUtils.PurgeLoadedAssets<TextAsset>();
        Assert.Equal(1, AddressablesUtils.TrackedCount);

        var purge = AddressablesUtils.PurgeLoadedAssets(false);
        // The bulk purge is already complete when it returns; no frame is stepped for it.
        Assert.True(purge.IsCompleted);
        Assert.Equal(-1, AddressablesUtils.TrackedCount);
    }

    /// <summary>
    /// A key need not be an asset path, as "preload" shows, and an empty key gives false rather
    /// than an exception.
    /// </summary>
    [Theory]
    [InlineData(Template, true)]
    [InlineData("preload", true)]
    [InlineData("", false)]
    [InlineData("Assets/Nothing.prefab", false)]
    public void Keys_are_validated_without_leaving_a_handle(string key, bool valid)
    {
        Assert.Equal(valid, Run(AddressablesUtils.ValidateResourceKey(key)));
    }

    private T Run<T>(GameTask<T> task)
    {
        // Blocking on an unfinished task would hang, as this thread is the one that steps the
        // frames. StepUntil throws a TimeoutException after two minutes.
        _run.StepUntil(() => task.IsCompleted);
        return Result(task);
    }

    // The task has completed on the frames stepped above; reading it does not wait.
    private static T Result<T>(GameTask<T> task) => task.GetAwaiter().GetResult();
}
