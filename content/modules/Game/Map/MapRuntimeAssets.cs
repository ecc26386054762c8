using Delivery.Operations;
using Delivery.Runtime;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Skeletal;
using Engine.Tasks;
using AssetTexture = Engine.Assets.Texture;

namespace Game.Map;

/// <summary>
/// What the map's life needs beyond its scenery: the villagers' clips, the 2D skeleton of the panel and the
/// ambience bank. A source of <see cref="IMapAssets"/> that also offers these gets a living map; one that does not
/// gets the scenery alone. The effect templates are made by their controller from content addresses.
/// </summary>
public interface IMapRuntimeAssets
{
    /// <summary>The character clip named <paramref name="name"/> (one of <see cref="MapRuntimeContent.Clips"/>).</summary>
    AnimationClip Clip(string name);

    /// <summary>The panel's skeleton, shared by every instance of it.</summary>
    SkeletonData Skeleton();

    /// <summary>The image the skeleton's regions lie in.</summary>
    AssetTexture SkeletonAtlas();

    /// <summary>The bank with the ambience of every area (<see cref="MapRuntimeContent.AmbienceBankName"/>).</summary>
    SoundBank AmbienceBank();
}

/// <summary>The names and addresses of the map's living content, and its loading from content.</summary>
public static class MapRuntimeContent
{
    public const string IdleClip = "villager_idle";
    public const string WaveClip = "villager_wave";
    public const string CheerClip = "villager_cheer";

    public static readonly string[] Clips = [IdleClip, WaveClip, CheerClip];

    public const string SkeletonAddress = "Assets/Skeletons/Hopper/Hopper.skel.bytes";

    public const string SkeletonAtlasAddress = "Assets/Skeletons/Hopper/Hopper.png";

    public const string AmbienceBankName = "Map";

    public static string ClipAddress(string name) => "Assets/Animations/Characters/" + name + ".anim";

    /// <summary>
    /// Loads everything <see cref="IMapRuntimeAssets"/> offers from content, adding each load's handle to
    /// <paramref name="handles"/> (the caller releases them when the map goes).
    /// </summary>
    public static async GameTask<IMapRuntimeAssets> LoadAsync(DeliverySystem delivery, List<OperationHandle> handles)
    {
        ArgumentNullException.ThrowIfNull(delivery);
        ArgumentNullException.ThrowIfNull(handles);
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var name in Clips)
        {
            clips[name] = await Track(delivery.LoadAssetAsync<AnimationClip>(ClipAddress(name)), handles);
        }

        var skeleton = SkeletonBinary.Read(await Track(delivery.LoadAssetAsync<TextAsset>(SkeletonAddress), handles));
        var atlas = await Track(delivery.LoadAssetAsync<AssetTexture>(SkeletonAtlasAddress), handles);
        var bank = await Track(delivery.LoadAssetAsync<SoundBank>(SoundEngine.GetBankAddress(AmbienceBankName)), handles);
        return new Loaded(clips, skeleton, atlas, bank);
    }

    private static OperationHandle<T> Track<T>(OperationHandle<T> handle, List<OperationHandle> handles)
    {
        handles.Add(handle);
        return handle;
    }

    private sealed class Loaded(Dictionary<string, AnimationClip> clips, SkeletonData skeleton, AssetTexture atlas, SoundBank bank) : IMapRuntimeAssets
    {
        public AnimationClip Clip(string name) =>
            clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"The map has no character clip '{name}'.");

        public SkeletonData Skeleton() => skeleton;

        public AssetTexture SkeletonAtlas() => atlas;

        public SoundBank AmbienceBank() => bank;
    }
}
