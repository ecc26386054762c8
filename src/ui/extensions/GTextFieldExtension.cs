using Toolkit;

namespace FairyGUIExtensions;

public static class GTextFieldExtension
{
    /// <summary>Sets the font by name; writing the format back is what makes the toolkit apply it.</summary>
    public static void SetFont(this GTextField textField, string fontName)
    {
        var format = textField.textFormat;
        format.font = fontName ?? string.Empty;
        textField.textFormat = format;
    }

    /// <summary>Selects the toolkit's default font.</summary>
    public static void SetDefaultFont(this GTextField textField) => textField.SetFont(string.Empty);
}
