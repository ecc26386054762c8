using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Logging;

namespace Sorvane.Sdk.Native;

/// <summary>The SDK's small files: written beside and renamed over the old one, read back with damage logged and ignored.</summary>
internal static class SdkFiles
{
    public static void WriteAtomic(string path, string text, bool ownerOnly)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
        }

        File.Move(temp, path, overwrite: true);
    }

    public static void Save<T>(string path, T value, JsonTypeInfo<T> typeInfo, bool ownerOnly = false)
    {
        try
        {
            WriteAtomic(path, JsonSerializer.Serialize(value, typeInfo), ownerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The SDK could not keep '{path}': {e.Message}");
        }
    }

    public static T? Load<T>(string path, JsonTypeInfo<T> typeInfo)
        where T : class
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize(File.ReadAllText(path), typeInfo) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The SDK's file '{path}' cannot be read ({e.GetType().Name}); it is not used.");
            return null;
        }
    }

    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The SDK could not remove '{path}': {e.Message}");
        }
    }
}
