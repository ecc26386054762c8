namespace Sorvane.Boot.Config;

/// <summary>
/// Text resources shipped inside the app: the engine's built-in folder, then the resources the content build writes
/// for the app. Names are checked here so no name leaves either folder.
/// </summary>
internal static class BuiltInText
{
    private static readonly string[] s_extensions = [".json", ".txt", string.Empty];

    private static string? s_root;

    /// <summary>The built-in folder: the engine's unless a test points it at a folder of its own.</summary>
    public static string Root
    {
        get => s_root ?? Engine.Resources.BuiltInResources.Folder;
        set => s_root = value;
    }

    /// <summary>A second folder searched after <see cref="Root"/>: the resources the content build writes for the app.</summary>
    public static string? ExtraRoot { get; set; }

    /// <summary>Back to the engine's folder.</summary>
    public static void UseEngineFolder() => s_root = null;

    /// <summary>The text of the resource, or null when there is none of that name.</summary>
    public static string? Load(string name)
    {
        var path = Find(name);
        return path is null ? null : File.ReadAllText(path);
    }

    /// <summary>The file of a resource name; a name that would leave the folder finds nothing.</summary>
    public static string? Find(string name)
    {
        if (!IsSafeName(name))
        {
            return null;
        }

        foreach (var root in ExtraRoot is null ? [Root] : new[] { Root, ExtraRoot })
        {
            foreach (var extension in s_extensions)
            {
                var path = Path.Combine(root, name + extension);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }

        return null;
    }

    internal static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || name[^1] == '/')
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
                if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.'))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
