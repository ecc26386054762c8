using Engine;

namespace Toolkit;

/// <summary>Toolkit-wide settings.</summary>
public static class UIConfig
{
    /// <summary>The first part of the names of the toolkit's shaders, custom ones included ("Toolkit/Custom/...").</summary>
    public const string ShaderNamePrefix = "Toolkit";

    /// <summary>Empty: the text engine picks a built-in face per script (Latin, Thai, Arabic).</summary>
    public const string DefaultFontName = "";

    /// <summary>Choices a combo box's dropdown shows at once unless the box says otherwise.</summary>
    public static int defaultComboBoxVisibleItemCount { get; set; } = 10;

    /// <summary>The font of text fields that name none.</summary>
    public static string defaultFont { get; set; } = DefaultFontName;

    /// <summary>The URL of the scroll bars made for scrolling components that name none.</summary>
    public static string? verticalScrollBar { get; set; }

    public static string? horizontalScrollBar { get; set; }

    /// <summary>The loader class made for loaders (a subclass of <see cref="GLoader"/>).</summary>
    public static Type? loaderType { get; set; }

    /// <summary>The URL of an image that loaders show where a load failed (none: they show nothing).</summary>
    public static string? loaderErrorSign { get; set; }

    internal static void Reset()
    {
        defaultFont = DefaultFontName;
        verticalScrollBar = null;
        horizontalScrollBar = null;
        loaderType = null;
        loaderErrorSign = null;
        defaultComboBoxVisibleItemCount = 10;
    }
}
