/*
 * Supplies the map's assets to tests. FileMapAssets finds the repository folder and decodes
 * models, textures and camera configuration directly from disk, while LivingMapAssets forwards
 * those requests to it and the ones for clips, skeleton and sounds to a second source.
 */
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Pipeline.Authoring;
using Engine.Pipeline.Meshes;
using Engine.Skeletal;
using Game.Map;
using Sorvane.VaskUrp.DataContext;
using AssetTexture = Engine.Assets.Texture;

namespace Sorvane.VaskUrp.Tests.Map;

/// <summary>The map's assets read straight from content/map (the glTF files the builder packs, the sky PNGs).</summary>
internal sealed class FileMapAssets : IMapAssets
{
    private readonly string _folder;
    /// <summary>
    /// Imported models by name, so repeated requests within one instance share a single Model;
    /// textures are decoded anew on each call.
    /// </summary>
    private readonly Dictionary<string, Model> _models = [];

    public FileMapAssets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Tests run from a build output folder, so the search climbs until a folder holds the
        // solution file. Past the drive's root, dir becomes null and the constructor throws.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
        {
            dir = dir.Parent;
        }

        _folder = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("The repository holding content/map was not found."), "content", "map");
    }

    public Model Model(string name)
    {
        if (!_models.TryGetValue(name, out var model))
        {
            model = GltfImporter.Import(Path.Combine(_folder, "Models", name + ".glb"));
            _models[name] = model;
        }

        return model;
    }

    /// <summary>
    /// The path comes without its extension and also serves as the texture's name.
    /// </summary>
    public AssetTexture Texture(string path) => AssetTexture.Decode(File.ReadAllBytes(Path.Combine(_folder, path + ".png")), path);

    public MapCameraConf CameraConf() => DataAssetSerializer.Read<MapCameraConf>(File.ReadAllBytes(Path.Combine(_folder, MapContent.CameraConfPath)));
}

/// <summary>The map's scenery from files, its life (clips, skeleton, ambience bank) loaded from content.</summary>
internal sealed class LivingMapAssets(FileMapAssets scenery, IMapRuntimeAssets life) : IMapAssets, IMapRuntimeAssets
{
    public Model Model(string name) => scenery.Model(name);

    public AssetTexture Texture(string path) => scenery.Texture(path);

    public MapCameraConf CameraConf() => scenery.CameraConf();

    public AnimationClip Clip(string name) => life.Clip(name);

    public SkeletonData Skeleton() => life.Skeleton();

    public AssetTexture SkeletonAtlas() => life.SkeletonAtlas();

    public SoundBank AmbienceBank() => life.AmbienceBank();
}
