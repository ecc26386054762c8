using Engine.Assets;
using Engine.Core;
using Sorvane.UI.Manager;
using Toolkit;

namespace Sorvane.UI.Panels;

/// <summary>
/// A panel of the first screens: its packages (descriptions and atlas textures) come with the panel itself, so it
/// shows before any content has been downloaded.
/// </summary>
public class StaticFairyPanel : FairyPanel
{
    [SerializeField]
    protected PackageData[]? staticPackageData;

    public PackageData[]? StaticPackageData => staticPackageData;

    /// <summary>One package stored with the panel: its description and its atlas textures.</summary>
    [Serializable]
    public sealed class PackageData
    {
        public string packageName = string.Empty;

        public TextAsset? bin;

        public Texture[]? atlasList;

        private UIPackage.LoadResource? _loadAssets;

        public void Load()
        {
            if (string.IsNullOrEmpty(packageName) || bin is null)
            {
                return;
            }

            UIManager.Instance?.Load(bin.Bytes, packageName, _loadAssets ??= LoadAssets);
        }

        /// <summary>The toolkit's resource loader: an atlas item gets the stored texture of its file, never destroyed by the toolkit.</summary>
        public void LoadAssets(string name, string extension, Type type, PackageItem item)
        {
            if (item.type != PackageItemType.Atlas)
            {
                return;
            }

            item.owner.SetItemAsset(item, TryGet(item.file ?? string.Empty), DestroyMethod.None);
        }

        public Texture? TryGet(string fileName)
        {
            if (atlasList is null)
            {
                return null;
            }

            foreach (var texture in atlasList)
            {
                if (texture is not null && string.Equals(texture.Name + ".png", fileName, StringComparison.Ordinal))
                {
                    return texture;
                }
            }

            return null;
        }

        public void Unload()
        {
            if (UIManager.SingletonInstantiated && !UIManager.IsDestroy)
            {
                UIManager.Instance?.Unload(packageName);
            }
        }
    }

    protected override void Awake()
    {
        if (staticPackageData is null)
        {
            return;
        }

        foreach (var package in staticPackageData)
        {
            package?.Load();
        }

        base.Awake();
    }

    /// <summary>The atlases come with the panel: the atlas manager is not asked.</summary>
    public override void PrepareResources()
    {
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (staticPackageData is null)
        {
            return;
        }

        foreach (var package in staticPackageData)
        {
            package?.Unload();
        }
    }
}
