/*
 * Exercises the addressable pool through two small pools, one with addresses and one without.
 * InstantiateAsync queues a request with a callback; frames run by the content host then load the
 * template, serve the request or drop it, and ReleaseObject puts an object back for reuse. Tests
 * load a template first when it must be ready, and add a server fault afterwards so that it hits
 * just the templates still to be loaded. The pools are reached through their static Instance,
 * while UIContent is started and disposed around each test.
 */
using Backend.Faults;
using Engine.Core;
using Engine.Logging;
using Sorvane.Core.Collections;
using Sorvane.UI.Pool;

namespace Sorvane.UI.Tests.Pool;

public sealed class Fish : PoolObject
{
}

public sealed class FishPool : TAddressablePool<Fish, FishPool>
{
    /// <summary>
    /// Maps "Crab" to Assets/Pool/Crab.prefab, but "Eel" to a folder of its own, so a test can slow
    /// or fail Eel's load while another name's template is already there.
    /// </summary>
    protected override string GetFullAddressablePath(string objectName) =>
        objectName == "Eel" ? "Assets/Slow/Eel.prefab" : $"Assets/Pool/{objectName}.prefab";
}

/// <summary>A pool that gives no name an address, as the base does.</summary>
public sealed class NamelessPool : TAddressablePool<NamelessPool>
{
}

public sealed class AddressablePoolTest : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private UIContent _content = null!;

    public async Task InitializeAsync() => _content = await UIContent.StartAsync();

    public async Task DisposeAsync() => await _content.DisposeAsync();

    private static FishPool Pool => FishPool.Instance!;

    /// <summary>Asks for <paramref name="count"/> objects of a name and waits until all have been served.</summary>
    private List<Fish> Take(string name, int count)
    {
        var served = new List<Fish>();
        for (var i = 0; i < count; i++)
        {
            Pool.InstantiateAsync(name, served.Add);
        }

        _content.StepUntil(() => served.Count == count);
        return served;
    }

    [Fact]
    public void A_request_is_served_by_a_later_frame_one_a_frame_even_when_objects_wait_for_reuse()
    {
        // Loads the template first; otherwise the frames counted below would include its load.
        var first = Take("Fish", 1)[0];
        Assert.Equal("Fish", first.Name);
        Assert.Equal(5, Pool.FrameInstantiateCount);

        Pool.ReleaseObject(first);
        var served = new List<Fish>();
        Pool.InstantiateAsync("Fish", served.Add);
        Pool.InstantiateAsync("Fish", served.Add);
        Pool.InstantiateAsync("Fish", served.Add);
        // Even with a released object at hand, no callback runs inside the call.
        Assert.Empty(served);

        _content.Host.Step();
        // The waiting object goes out first; the next two frames bring two more, which makes three
        // distinct objects.
        Assert.Equal([first], served);
        _content.Host.Step();
        Assert.Equal(2, served.Count);
        _content.Host.Step();
        Assert.Equal(3, served.Count);
        Assert.Equal(3, served.Distinct().Count());
    }

    [Fact]
    public void Objects_handed_back_are_reused_in_the_order_they_came_back()
    {
        var fish = Take("Fish", 3);

        // Released as 2, 0, 1 and handed out again as 2, 0, 1: first in, first out.
        Pool.ReleaseObject(fish[2]);
        Pool.ReleaseObject(fish[0]);
        Pool.ReleaseObject(fish[1]);

        Assert.Equal([fish[2], fish[0], fish[1]], Take("Fish", 3));
    }

    [Fact]
    public void Requests_for_a_name_whose_template_still_loads_move_to_the_end_and_a_loaded_name_is_served_first()
    {
        Take("Fish", 1);
        _content.Faults.Add(new FaultRule(".bundle", FaultKind.Slow, Delay: TimeSpan.FromMilliseconds(500)));
        var served = new List<string>();
        for (var i = 1; i <= 3; i++)
        {
            // A for loop has one variable for all its rounds; without this copy the three
            // callbacks would each add "Eel4".
            var n = i;
            Pool.InstantiateAsync("Eel", f => served.Add("Eel" + n));
        }

        Pool.InstantiateAsync("Fish", f => served.Add("Fish"));

        // One request is looked at per frame: three frames send the three Eel requests to the
        // back, and the fourth reaches Fish.
        _content.Host.Step(3);
        Assert.Empty(served);
        _content.Host.Step();
        Assert.Equal(["Fish"], served);

        // The waiting requests kept turning round the queue: they are all served, in the order the turn left them.
        _content.StepUntil(() => served.Count == 4);
        Assert.Equal("Fish", served[0]);
        // Sorted before comparing, because the turning queue may stand at Eel2 or Eel3 when the
        // template arrives.
        Assert.Equal(["Eel1", "Eel2", "Eel3"], served.Skip(1).Order());
    }

    [Fact]
    public void A_template_that_fails_to_load_drops_its_requests_without_holding_up_the_others_and_is_tried_again_later()
    {
        Take("Crab", 1);
        _content.Faults.Add(new FaultRule(".bundle", FaultKind.ServerError));
        var eels = new List<Fish>();
        Pool.InstantiateAsync("Eel", eels.Add);
        Pool.InstantiateAsync("Eel", eels.Add);
        // Queued behind both Eel requests, so Take returns only if they do not block the queue.
        var crabs = Take("Crab", 1);

        _content.StepUntil(() => Pool.QueuedCount == 0);
        Assert.Single(crabs);
        Assert.Empty(eels);
        var errors = _content.Host.LogCapture.Entries
            .Where(e => e.Type == LogType.Error && e.Message.StartsWith("FishPool: the template of 'Eel'", StringComparison.Ordinal))
            .Select(e => e.Message).ToList();
        // Two dropped requests share one error that gives their number; the joined messages show
        // what was logged if the count differs.
        Assert.True(errors.Count == 1, string.Join(" | ", errors));
        Assert.Contains("'Assets/Slow/Eel.prefab'", errors[0], StringComparison.Ordinal);
        Assert.Contains("2 request(s)", errors[0], StringComparison.Ordinal);

        // The server is back: the next request loads the template again.
        Pool.InstantiateAsync("Eel", eels.Add);
        _content.StepUntil(() => eels.Count == 1);
    }

    [Fact]
    public void A_pool_without_addresses_serves_nothing_and_says_why()
    {
        var served = 0;
        NamelessPool.Instance!.InstantiateAsync("Anything", _ => served++);
        _content.StepUntil(() => NamelessPool.Instance!.QueuedCount == 0);

        Assert.Equal(0, served);
        Assert.Contains(_content.Host.LogCapture.Entries, e => e.Type == LogType.Error && e.Message.Contains("'Anything'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_object_of_a_name_the_pool_never_loaded_is_destroyed_with_a_warning_instead_of_failing_the_caller()
    {
        Take("Fish", 1);
        // Built by hand and named through Init, so the pool has no template under "Shark" to file
        // it with.
        var stranger = new GameObject("Stranger").AddComponent<Fish>();
        stranger.Init("Shark");

        Pool.ReleaseObject(stranger);
        // One frame is run so that a destroy deferred to the frame's end has taken place too.
        _content.Host.Step();

        Assert.True(stranger.GameObject.IsDestroyed);
        Assert.Contains(_content.Host.LogCapture.Entries, e => e.Type == LogType.Warning && e.Message.Contains("'Shark'", StringComparison.Ordinal));
        Assert.Throws<ArgumentNullException>(() => Pool.ReleaseObject(null!));
    }

    [Fact]
    public void A_destroyed_pool_gives_its_templates_back_and_destroys_the_objects_waiting_in_it()
    {
        var fish = Take("Fish", 2);
        Pool.ReleaseObject(fish[0]);
        // Two objects, but one loaded asset: the template is counted once, however many copies
        // were made.
        Assert.Equal(1, _content.Delivery.LoadedAssetCount);

        Pool.Destroy();
        _content.Host.Step();

        Assert.Equal(0, _content.Delivery.LoadedAssetCount);
        Assert.True(fish[0].GameObject.IsDestroyed);
        // The object still handed out survives; the pool destroys the one that was waiting in it.
        Assert.False(fish[1].GameObject.IsDestroyed);
    }
}
