namespace Delivery.Catalogs;

/// <summary>Checks that a bundle name from a catalog stays a plain file name inside the cache folder.</summary>
public static class BundleNames
{
    public const int MaxLength = 200;

    public const string PartialSuffix = ".part";

    /// <summary>Beside a part file: the server's ETag of the file the part was fetched from.</summary>
    public const string ValidatorSuffix = ".etag";

    private static readonly char[] s_invalid = [.. Path.GetInvalidFileNameChars(), '/', '\\', ':'];

    /// <summary>Null when the name is safe; otherwise why it is not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return "the name is empty";
        }

        if (name.Length > MaxLength)
        {
            return $"the name is longer than {MaxLength} characters";
        }

        if (name is "." or ".." || name.IndexOfAny(s_invalid) >= 0 || name.Trim() != name || Path.IsPathRooted(name))
        {
            return "the name would leave the cache folder or is not a plain file name";
        }

        if (name.EndsWith(PartialSuffix, StringComparison.OrdinalIgnoreCase) || name.EndsWith(PartialSuffix + ValidatorSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return $"the name ends with '{PartialSuffix}' or '{PartialSuffix}{ValidatorSuffix}', which the cache keeps for unfinished downloads";
        }

        return null;
    }

    /// <summary>The full path of a bundle in <paramref name="folder"/>; throws when the name would leave it.</summary>
    public static string PathIn(string folder, string name)
    {
        if (Problem(name) is { } problem)
        {
            throw new CatalogException($"Bundle name '{name}' was rejected: {problem}.");
        }

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            throw new CatalogException($"Bundle name '{name}' was rejected: it would leave the cache folder '{root}'.");
        }

        return full;
    }
}
