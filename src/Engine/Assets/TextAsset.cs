using System.Text;

namespace Engine.Assets;

/// <summary>An asset of raw bytes, readable as UTF-8 text (a byte-order mark is dropped).</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
        Name = name;
    }

    public TextAsset(string text, string name = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
        Name = name;
    }

    /// <summary>The stored bytes; the array is the asset's own, do not change it.</summary>
    public byte[] Bytes => _bytes;

    public ReadOnlySpan<byte> Span => _bytes;

    public string Text => _text ??= DecodeText(_bytes);

    public override string ToString() => Text;

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
