using Engine.Assets;
using Engine.Tasks;
using Sorvane.UI.Manager;
using Toolkit;

namespace Sorvane.UI.Resources;

/// <summary>
/// One toolkit package as content ships it: its name and its description (a text asset); the atlas textures are the
/// atlas manager's. Added to the toolkit counted through the UI manager, or directly.
/// </summary>
[Serializable]
public sealed class PackageData
{
    /// <summary>Where the UI packages live in the content; offered to the game's modules.</summary>
    public const string ResourcePath = "Assets/FairyAssets_Clone/";

    public string packageName = string.Empty;

    public TextAsset? bin;

    private static readonly UIPackage.LoadResource s_loadAssets = LoadAssetsAsync;
    private static readonly UIPackage.LoadResource s_dynamicLoadAssets = DynamicLoadAssetsAsync;

    /// <summary>Counted load through the UI manager; the textures load as the toolkit asks for them.</summary>
    public void Load()
    {
        if (string.IsNullOrEmpty(packageName) || bin is null)
        {
            return;
        }

        UIManager.Instance?.Load(bin.Bytes, packageName, s_loadAssets);
    }

    public void Unload()
    {
        if (!UIManager.IsDestroy && UIManager.SingletonInstantiated)
        {
            UIManager.Instance?.Unload(packageName);
        }
    }

    /// <summary>Adds the package directly, uncounted, with the textures loading as the toolkit asks for them.</summary>
    public void LoadByEditor()
    {
        if (CanAddDirectly())
        {
            UIPackage.AddPackage(bin!.Bytes, packageName, s_loadAssets);
        }
    }

    /// <summary>Adds the package directly, uncounted; the toolkit's requests only bind the atlas records.</summary>
    public void DynamicLoad()
    {
        if (CanAddDirectly())
        {
            UIPackage.AddPackage(bin!.Bytes, packageName, s_dynamicLoadAssets);
        }
    }

    /// <summary>
    /// A counted load whose toolkit requests only bind the atlas records, for the dynamic package loader: its later
    /// unload then takes back only its own count.
    /// </summary>
    internal void CountedDynamicLoad()
    {
        if (string.IsNullOrEmpty(packageName) || bin is null)
        {
            return;
        }

        UIManager.Instance?.Load(bin.Bytes, packageName, s_dynamicLoadAssets);
    }

    private bool CanAddDirectly() => !string.IsNullOrEmpty(packageName) && bin is not null && UIPackage.GetByName(packageName) is null;

    public static void LoadAssetsAsync(string name, string extension, Type type, PackageItem item)
    {
        if (item.type != PackageItemType.Atlas)
        {
            return;
        }

        LoadAtlas(item).Forget();
    }

    public static void DynamicLoadAssetsAsync(string name, string extension, Type type, PackageItem item) =>
        FairyAddressablesAtlasManager.Instance?.InitialLoadAtlasTexture(item, false).Forget();

    private static async GameTaskVoid LoadAtlas(PackageItem item)
    {
        if (FairyAddressablesAtlasManager.Instance is { } manager)
        {
            await manager.InitialLoadAtlasTexture(item, true);
        }
    }
}
