namespace Engine.Pipeline.Settings;

/// <summary>
/// The app's quality levels (named, chosen by index) and the active one. Changing the level raises
/// <see cref="ActiveQualityLevelChanged"/> with the old and new index.
/// </summary>
public static class QualitySettings
{
    private static readonly string[] s_defaultNames = ["VeryLow", "Low", "Medium", "High", "VeryHigh", "Ultra", "Max"];
    private static string[] s_names = s_defaultNames;
    private static int s_level = 3;

    /// <summary>The names of the levels, lowest first.</summary>
    public static IReadOnlyList<string> Names
    {
        get => s_names;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count == 0)
            {
                throw new ArgumentException("There is at least one quality level.", nameof(value));
            }

            s_names = [.. value];
            s_level = Math.Min(s_level, s_names.Length - 1);
        }
    }

    /// <summary>Raised after the active level changed: (previous index, new index).</summary>
    public static event Action<int, int>? ActiveQualityLevelChanged;

    public static int GetQualityLevel() => s_level;

    public static void SetQualityLevel(int index)
    {
        if ((uint)index >= (uint)s_names.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Quality levels run from 0 to {s_names.Length - 1}.");
        }

        var previous = s_level;
        s_level = index;
        if (previous != index)
        {
            ActiveQualityLevelChanged?.Invoke(previous, index);
        }
    }

    /// <summary>How many handlers are subscribed (diagnostics and tests of subscription hygiene).</summary>
    public static int ActiveQualityLevelChangedSubscribers => ActiveQualityLevelChanged?.GetInvocationList().Length ?? 0;

    internal static void Reset()
    {
        s_names = s_defaultNames;
        s_level = 3;
        ActiveQualityLevelChanged = null;
    }
}
