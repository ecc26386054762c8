using Delivery.Operations;
using Delivery.Runtime;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Logging;
using Engine.Pipeline.Meshes;
using Engine.Skeletal;
using Engine.Tasks;
using Sorvane.VaskUrp.DataContext;
using AssetTexture = Engine.Assets.Texture;

namespace Game.Map;

/// <summary>
/// The game's way into the map: <see cref="Enter"/> loads the map's models and sky from content, then shows the
/// map; <see cref="Exit"/> takes it down and releases what was loaded. The game screen calls these (also through
/// the proxies "EnterMap" and "ExitMap" that <see cref="RenderingManager"/> registers).
/// </summary>
public static class MapEntry
{
    private static readonly List<OperationHandle> s_handles = [];
    private static int s_generation;

    /// <summary>True while the map's content is loading.</summary>
    public static bool IsLoading { get; private set; }

    public static void Enter() => EnterAsync().Forget();

    public static async GameTaskVoid EnterAsync()
    {
        if (IsLoading)
        {
            return;
        }

        var generation = ++s_generation;
        IsLoading = true;
        try
        {
            var delivery = ContentDelivery.Current;
            var models = new Dictionary<string, Model>(StringComparer.Ordinal);
            var textures = new Dictionary<string, AssetTexture>(StringComparer.Ordinal);
            foreach (var name in MapContent.Models)
            {
                var handle = delivery.LoadAssetAsync<Model>(MapContent.ModelAddress(name));
                s_handles.Add(handle);
                models[name] = await handle;
            }

            foreach (var face in MapContent.SkyFaces)
            {
                var handle = delivery.LoadAssetAsync<AssetTexture>(MapContent.TextureAddress(face));
                s_handles.Add(handle);
                textures[face] = await handle;
            }

            // Content knows data assets by the base type; which one it is shows once it is read.
            var confHandle = delivery.LoadAssetAsync<DataAsset>(MapContent.CameraConfAddress);
            s_handles.Add(confHandle);
            var conf = await confHandle as MapCameraConf
                ?? throw new InvalidDataException($"'{MapContent.CameraConfAddress}' is not a {nameof(MapCameraConf)}.");

            var life = await MapRuntimeContent.LoadAsync(delivery, s_handles);

            if (generation == s_generation)
            {
                MapScene.Enter(new LoadedAssets(models, textures, conf, life));
                Home.HomeScreen.Leave();
                Log.Info("The map is shown.");
            }
        }
        catch (Exception e)
        {
            Log.Error($"The map could not be loaded: {e.Message}");
            Log.Exception(e);
            Release();
        }
        finally
        {
            IsLoading = false;
        }
    }

    public static void Exit()
    {
        s_generation++;
        MapScene.Exit();
        Release();
        Home.HomeScreen.Return();
    }

    private static void Release()
    {
        foreach (var handle in s_handles)
        {
            if (handle.IsValid())
            {
                handle.Release();
            }
        }

        s_handles.Clear();
    }

    private sealed class LoadedAssets(Dictionary<string, Model> models, Dictionary<string, AssetTexture> textures, MapCameraConf conf, IMapRuntimeAssets life)
        : IMapAssets, IMapRuntimeAssets
    {
        public Model Model(string name) => models[name];

        public AssetTexture Texture(string path) => textures[path];

        public MapCameraConf CameraConf() => conf;

        public AnimationClip Clip(string name) => life.Clip(name);

        public SkeletonData Skeleton() => life.Skeleton();

        public AssetTexture SkeletonAtlas() => life.SkeletonAtlas();

        public SoundBank AmbienceBank() => life.AmbienceBank();
    }
}
