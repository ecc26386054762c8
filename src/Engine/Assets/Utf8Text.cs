namespace Engine.Assets;

internal static class Utf8Text
{
    /// <summary>Files saved by some editors start with a byte-order mark, which the JSON readers do not take.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
