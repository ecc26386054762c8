using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Logging;
using Engine.Templates;

namespace Engine.Resources;

/// <summary>
/// Resources shipped with the app, loaded by name from one folder (by default "BuiltIn" beside the executable).
/// A name is a relative path of plain segments without its extension ("Config", "Localization/en"); the first of
/// ".json", ".txt", ".bytes", ".png", ".jpg" and no extension that exists is the file. Names that could leave the
/// folder are refused. A missing resource is null; one that cannot be read is logged and null.
/// </summary>
public static class BuiltInResources
{
    private static readonly string[] s_extensions = [".json", ".txt", ".bytes", ".png", ".jpg", string.Empty];
    private static readonly JsonSerializerOptions s_jsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    private static readonly Lock s_lock = new();
    private static readonly Dictionary<(string Name, Type Type), Asset> s_loaded = [];
    private static string? s_folder;

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "BuiltIn");

    /// <summary>The folder resources are read from; set by the host or a test. Changing it forgets loaded assets.</summary>
    public static string Folder
    {
        get => s_folder ?? DefaultFolder;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (s_lock)
            {
                s_folder = Path.GetFullPath(value);
                s_loaded.Clear();
            }
        }
    }

    /// <summary>The file of a resource, or null when there is none.</summary>
    public static string? Find(string name)
    {
        CheckName(name);
        var folder = Folder;
        foreach (var extension in s_extensions)
        {
            var path = Path.Combine(folder, name + extension);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    public static bool Exists(string name) => Find(name) is not null;

    public static byte[]? LoadBytes(string name)
    {
        var path = Find(name);
        if (path is null)
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Built-in resource '{name}' ({path}) cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The resource as UTF-8 text (a byte-order mark is dropped).</summary>
    public static string? LoadText(string name) => LoadBytes(name) is { } bytes ? new TextAsset(bytes).Text : null;

    /// <summary>The resource read as JSON into a plain <typeparamref name="T"/> (public fields and properties).</summary>
    public static T? LoadJson<T>(string name)
    {
        var bytes = LoadBytes(name);
        if (bytes is null)
        {
            return default;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(Utf8Text.WithoutBom(bytes), s_jsonOptions);
        }
        catch (JsonException e)
        {
            Log.Error($"Built-in resource '{name}' is not a valid {typeof(T).Name}: {e.Message}");
            return default;
        }
    }

    /// <summary>
    /// The resource as an asset: <see cref="TextAsset"/>, <see cref="Texture"/>, <see cref="ObjectTemplate"/> or a
    /// <see cref="DataAsset"/> type. The same asset is returned while it is alive.
    /// </summary>
    public static T? Load<T>(string name)
        where T : Asset => (T?)Load(name, typeof(T));

    public static Asset? Load(string name, Type type)
    {
        CheckName(name);
        lock (s_lock)
        {
            if (s_loaded.TryGetValue((name, type), out var cached) && !cached.IsDestroyed)
            {
                return cached;
            }
        }

        var bytes = LoadBytes(name);
        if (bytes is null)
        {
            return null;
        }

        var assetName = Path.GetFileName(name);
        Asset? asset;
        try
        {
            asset = type switch
            {
                _ when type == typeof(TextAsset) => new TextAsset(bytes, assetName),
                _ when type == typeof(Texture) => Texture.Decode(bytes, assetName),
                _ when type == typeof(ObjectTemplate) => ObjectTemplate.Parse(bytes, assetName),
                _ when typeof(DataAsset).IsAssignableFrom(type) => ReadDataAsset(bytes, type, assetName),
                _ => throw new ArgumentException($"Built-in resources load as TextAsset, Texture, ObjectTemplate or a DataAsset, not {type.Name}.", nameof(type)),
            };
        }
        catch (Exception e) when (e is FormatException or DataAssetException)
        {
            Log.Error($"Built-in resource '{name}' cannot be loaded as {type.Name}: {e.Message}");
            return null;
        }

        asset.Reference = new AssetReference("BuiltIn/" + name);
        lock (s_lock)
        {
            s_loaded[(name, type)] = asset;
        }

        return asset;
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_loaded.Clear();
        }
    }

    private static DataAsset ReadDataAsset(byte[] bytes, Type type, string name)
    {
        var asset = DataAssetSerializer.Read(Utf8Text.WithoutBom(bytes), name);
        if (!type.IsInstanceOfType(asset))
        {
            var found = asset.GetType().Name;
            Engine.Core.EngineObject.DestroyImmediate(asset);
            throw new DataAssetException($"it holds a {found}, not a {type.Name}.");
        }

        return asset;
    }

    private static void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsSafeName(name))
        {
            throw new ArgumentException($"'{name}' is not a built-in resource name: plain segments of letters, digits, spaces, '_', '-' and '.', separated by '/', none of them '.' or '..'.", nameof(name));
        }
    }

    internal static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name[0] == '/' || name[^1] == '/')
        {
            return false;
        }

        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }

            foreach (var c in part)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.' or ' '))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
