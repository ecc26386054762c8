/*
 * Checks that engine assets load by address from a content server fixture and are destroyed once
 * nothing holds them. xUnit makes a new instance for each test case, so InitializeAsync starts a
 * fixture per case and DisposeAsync ends it. Each test starts an operation on a fresh system,
 * drives it with Complete, and only then reads the handle's status and result.
 */
using Delivery.Operations;
using Engine.Assets;
using Engine.Core;
using Engine.Templates;

namespace Delivery.Tests.Runtime;

/// <summary>A component of the tests' own module that a content template names by type.</summary>
public sealed class HoldsAssets : MonoBehaviour
{
    public TextAsset? text;

    public Texture? picture;
}

public sealed class EngineContentTest : IAsyncLifetime
{
    private ContentServerFixture _content = null!;

    public async Task InitializeAsync() => _content = await ContentServerFixture.StartAsync();

    public async Task DisposeAsync() => await _content.DisposeAsync();

    [Fact]
    public void Template_from_content_is_instantiated_with_its_asset_references_resolved()
    {
        var system = _content.CreateSystem();

        var handle = system.InstantiateAsync("Assets/Engine/Holder.prefab");
        _content.Complete(system, handle);

        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        var holder = handle.Result.GetComponent<HoldsAssets>();
        Assert.NotNull(holder);
        Assert.Equal("engine text asset", holder.text!.Text);
        Assert.Equal("readme", holder.text.Name);
        Assert.Equal("Assets/Engine/readme.txt", holder.text.Reference.Address);
        Assert.Equal((1, 1), (holder.picture!.Width, holder.picture.Height));
        // Three fits the template plus the text and the texture it refers to.
        Assert.Equal(3, system.LoadedAssetCount);

        // Kept in a local so that the asset can still be inspected after its holder is destroyed.
        var text = holder.text;
        EngineObject.Destroy(handle.Result);
        // The release of the instance's assets is checked only after a host step has followed the
        // destroy.
        _content.Host.Step();

        Assert.Equal(0, system.LoadedAssetCount);
        Assert.True(text.IsDestroyed);
    }

    [Theory]
    [InlineData("Assets/Engine/readme.txt", typeof(TextAsset))]
    [InlineData("Assets/Engine/pixel.png", typeof(Texture))]
    [InlineData("Assets/Engine/Holder.prefab", typeof(ObjectTemplate))]
    public void Engine_asset_types_load_by_address(string address, Type expected)
    {
        var system = _content.CreateSystem();

        var handle = system.LoadAssetAsync<Asset>(address);
        _content.Complete(system, handle);

        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        Assert.IsType(expected, handle.Result);
        Assert.Equal(address, handle.Result.Reference.Address);
        // Taken before Release, so the asset can be checked without going back through the handle.
        var asset = handle.Result;
        handle.Release();
        Assert.True(asset.IsDestroyed);
    }
}
