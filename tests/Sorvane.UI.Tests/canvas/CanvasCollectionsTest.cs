/*
 * Tests how panels are sorted into canvas layers, where a template's local z, rounded down, is the
 * index into the canvases list. Every test gets a served content set and a collection of three
 * layers. Templates passed as objects are placed within the call, while those given by address
 * arrive over later frames, so these tests step until a parent or a log line appears.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Sorvane.UI.Canvas;

namespace Sorvane.UI.Tests.Canvas;

public sealed class CanvasCollectionsTest : IAsyncLifetime
{
    private UIContent _content = null!;
    private CanvasCollections _collection = null!;

    public async Task InitializeAsync()
    {
        _content = await UIContent.StartAsync();
        _collection = new GameObject("Canvases").AddComponent<CanvasCollections>();
        for (var i = 0; i < 3; i++)
        {
            var layer = new GameObject("Canvas" + i);
            // The layers stand at x 0, 100 and 200, so keeping a local position and keeping a
            // world position give different results.
            layer.Transform.LocalPosition = new Vector3(100 * i, 0, 0);
            _collection.canvases.Add(layer.Transform);
        }
    }

    public async Task DisposeAsync() => await _content.DisposeAsync();

    private bool LoggedLayerNotFound() =>
        _content.Host.LogCapture.Entries.Any(e => e.Type == LogType.Error && e.Message == "Can not find the layer");

    private static GameObject? Named(string name) =>
        GameObject.FindObjectsOfType<Transform>().Select(t => t.GameObject).FirstOrDefault(g => g.Name == name);

    /// <summary>
    /// With three layers, 2.99 still names layer 2 while 3 is out of range. The -0.5 row needs true
    /// rounding down: it gives -1 and no layer, whereas cutting off the fraction would give 0.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1)]
    [InlineData(0f, 0)]
    [InlineData(2.99f, 2)]
    [InlineData(3f, -1)]
    [InlineData(-0.5f, -1)]
    public void A_template_goes_into_the_layer_its_local_z_names_rounded_down(float z, int layer)
    {
        var template = new GameObject("Panel");
        template.Transform.LocalPosition = new Vector3(5, 6, z);

        var made = _collection.NewPanelToCanvas(template);

        if (layer < 0)
        {
            Assert.Null(made);
            Assert.True(LoggedLayerNotFound());
            return;
        }

        Assert.NotNull(made);
        Assert.Same(_collection.canvases[layer], made.Transform.Parent);
        // The local position is what survives here, so a panel in layer 1 ends up at world x 100 +
        // 5 = 105.
        Assert.Equal(new Vector3(5, 6, z), made.Transform.LocalPosition);
        Assert.False(LoggedLayerNotFound());
    }

    [Fact]
    public void A_content_template_is_moved_into_its_layer_when_it_arrives_keeping_its_world_placement()
    {
        _collection.NewPanelToCanvas(AssetReference.FromAddress("Assets/Panels/Layer1.prefab"));
        // Waits for the parent rather than the object, which may exist before it has been moved.
        _content.StepUntil(() => Named("Layer1")?.Transform.Parent is not null);

        var made = Named("Layer1")!;
        Assert.Same(_collection.canvases[1], made.Transform.Parent);
        // Unlike the object overload, the world position is kept: in layer 1, which stands at x
        // 100, the panel's local x becomes -97.
        Assert.Equal(new Vector3(3, 4, 1.2f), made.Transform.Position);
        Assert.False(LoggedLayerNotFound());
    }

    [Fact]
    public void A_content_template_whose_layer_is_missing_stays_where_it_was_made()
    {
        _collection.NewPanelToCanvas(AssetReference.FromAddress("Assets/Panels/Nowhere.prefab"));
        // The error is the signal to wait for, since no move will happen; the object itself exists
        // and stays without a parent.
        _content.StepUntil(LoggedLayerNotFound);

        Assert.Null(Named("Nowhere")!.Transform.Parent);
    }

    [Fact]
    public void A_failed_instantiation_is_logged_and_places_nothing()
    {
        _collection.NewPanelToCanvas(AssetReference.FromAddress("Assets/Panels/Missing.prefab"));
        // No such template was built, so the wait is for an error naming the address; the layer
        // error must not follow, as there was no object to place.
        _content.StepUntil(() => _content.Host.LogCapture.Entries.Any(e => e.Type == LogType.Error
            && e.Message.Contains("Assets/Panels/Missing.prefab", StringComparison.Ordinal)));

        Assert.False(LoggedLayerNotFound());
        Assert.All(_collection.canvases, c => Assert.Equal(0, c.ChildCount));
    }
}
