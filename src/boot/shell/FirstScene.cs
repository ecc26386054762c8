using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Templates;
using Sorvane.Boot.Config;

namespace Sorvane.Boot.Shell;

/// <summary>
/// The app's first scene: a template shipped inside the app (the first screens, which listen from the start), built
/// at launch before any content is downloaded. Its asset references name built-in files ("BuiltIn/" and a path in
/// the app's built-in folders), never content.
/// </summary>
public static class FirstScene
{
    public const string AddressPrefix = "BuiltIn/";

    /// <summary>Builds the scene of the built-in template <paramref name="name"/>; none (logged) when it is missing or broken.</summary>
    public static GameObject? Load(string name)
    {
        var path = BuiltInText.Find(name);
        if (path is null)
        {
            Log.Error($"The first scene '{name}' is not among the app's built-in resources.");
            return null;
        }

        try
        {
            var template = ObjectTemplate.Parse(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            var scene = template.Instantiate(null, false, new BuiltInFiles());
            EngineObject.DontDestroyOnLoad(scene);
            return scene;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            Log.Error($"The first scene '{name}' ({path}) cannot be built: {e.Message}");
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>Answers "BuiltIn/..." references from the built-in folders: ".png" as textures, anything else as text assets.</summary>
    private sealed class BuiltInFiles : IAssetReferenceResolver
    {
        private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);

        public bool TryResolve(AssetReference reference, Type assetType, out object? asset)
        {
            asset = null;
            if (reference.Address is not { } address || !address.StartsWith(AddressPrefix, StringComparison.Ordinal))
            {
                return false;
            }

            if (_loaded.TryGetValue(address, out var known))
            {
                asset = known;
                return true;
            }

            var name = address[AddressPrefix.Length..];
            var path = BuiltInText.Find(name);
            if (path is null)
            {
                Log.Error($"The first scene names the built-in file '{name}', which the app does not have.");
                return true;
            }

            var bytes = File.ReadAllBytes(path);
            var assetName = Path.GetFileNameWithoutExtension(name);
            Asset loaded = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                ? Texture.Decode(bytes, assetName)
                : new TextAsset(bytes, assetName);
            _loaded[address] = loaded;
            asset = loaded;
            return true;
        }
    }
}
