namespace Toolkit.Authoring;

/// <summary>A compiled package: the description bytes and the atlas images it names.</summary>
public sealed class CompiledPackage
{
    internal CompiledPackage(string name, string id, byte[] description, IReadOnlyList<CompiledAtlas> atlases)
    {
        Name = name;
        Id = id;
        Description = description;
        Atlases = atlases;
    }

    public string Name { get; }

    public string Id { get; }

    /// <summary>What the toolkit's <c>UIPackage.AddPackage</c> reads.</summary>
    public byte[] Description { get; }

    public IReadOnlyList<CompiledAtlas> Atlases { get; }

    /// <summary>File name of the description: the package name with ".bytes".</summary>
    public string DescriptionFileName => Name + ".bytes";

    /// <summary>Writes the description and the atlases into <paramref name="folder"/>; returns the files written.</summary>
    public IReadOnlyList<string> WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var path = Path.Combine(folder, DescriptionFileName);
        WriteAtomically(path, Description);
        written.Add(path);
        foreach (var a in Atlases)
        {
            var p = Path.Combine(folder, a.FileName);
            WriteAtomically(p, a.Png);
            written.Add(p);
        }

        return written;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>One atlas page: its file name (package name, "_atlas" and its number, ".png"), size and PNG bytes.</summary>
public sealed record CompiledAtlas(string FileName, int Width, int Height, byte[] Png);
