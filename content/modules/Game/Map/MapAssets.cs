using Engine.Pipeline.Meshes;
using Sorvane.VaskUrp.DataContext;
using AssetTexture = Engine.Assets.Texture;

namespace Game.Map;

/// <summary>Where the map's models and textures come from (content in the app, files in tests and benchmarks).</summary>
public interface IMapAssets
{
    /// <summary>The model named <paramref name="name"/> ("house", "ground", ...).</summary>
    Model Model(string name);

    /// <summary>The texture at <paramref name="path"/> under the map's folder ("Sky/px").</summary>
    AssetTexture Texture(string path);

    /// <summary>The map camera's limits (<see cref="MapContent.CameraConfPath"/>).</summary>
    MapCameraConf CameraConf();
}

/// <summary>The names the map needs, so a loader can fetch them all before the map is built.</summary>
public static class MapContent
{
    public const string AddressPrefix = "Assets/Map/";

    public static readonly string[] Models = ["ground", "water", "house", "tower", "tree", "character", "rock", "bush", "grass", "flower"];

    /// <summary>Sky faces in the cube map's order (+X, -X, +Y, -Y, +Z, -Z).</summary>
    public static readonly string[] SkyFaces = ["Sky/px", "Sky/nx", "Sky/py", "Sky/ny", "Sky/pz", "Sky/nz"];

    /// <summary>The map camera's limits, under the map's folder.</summary>
    public const string CameraConfPath = "Camera/MapCameraConf.asset";

    public static string CameraConfAddress => AddressPrefix + CameraConfPath;

    public static string ModelAddress(string name) => AddressPrefix + "Models/" + name + ".model";

    public static string TextureAddress(string path) => AddressPrefix + path + ".png";
}
