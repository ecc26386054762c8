using Sorvane.Core.Singletons;

namespace Sorvane.UI.Resources;

/// <summary>
/// Owner of the UI packages' atlas textures, made by start-up from its content template, which carries the atlas
/// records. This holds the records and their lookups by package and by file; loading, binding to the toolkit and
/// the counted release come with the UI framework.
/// </summary>
public sealed class FairyAddressablesAtlasManager : MonoSingleton<FairyAddressablesAtlasManager>
{
    public const float _SAFERELEASE_INTERVAL = 180.0f;
    public const int _ATLAS_CHECK_INTERVAL = 300000;
    public const bool enableAtlasRelease = true;

    public string[] allPanelTypeNames = [];

    public FairyAtlas[] atlasAssets = [];

    private readonly Dictionary<string, int> pkgAtlasMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FairyAtlas> atlasMap = new(StringComparer.Ordinal);
    private CancellationTokenSource? releaseCanceler;

    public int PackageCount => pkgAtlasMap.Count;

    /// <summary>The record of an atlas file, or null when the content names no such atlas.</summary>
    public FairyAtlas? FindAtlas(string filename) => atlasMap.GetValueOrDefault(filename);

    /// <summary>The position of the package's first record in <see cref="atlasAssets"/>, or -1.</summary>
    public int FirstAtlasIndexOf(string packagename) => pkgAtlasMap.TryGetValue(packagename, out var index) ? index : -1;

    protected override void OnInit()
    {
        releaseCanceler = new CancellationTokenSource();
        pkgAtlasMap.Clear();
        atlasMap.Clear();
        for (var i = 0; i < atlasAssets.Length; i++)
        {
            var atlas = atlasAssets[i];
            pkgAtlasMap.TryAdd(atlas.packagename, i);
            atlasMap[atlas.filename] = atlas;
        }
    }

    protected override void OnRelease()
    {
        releaseCanceler?.Cancel();
        releaseCanceler?.Dispose();
        releaseCanceler = null;
    }
}
