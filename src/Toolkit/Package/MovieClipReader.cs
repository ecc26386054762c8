using System.Drawing;

namespace Toolkit;

/// <summary>
/// Reads a movie clip item. Block 0: interval (float seconds), swing (bool), repeat delay (float). Block 1: a 16-bit
/// frame count; per frame a 16-bit length of the rest of the record, the frame rectangle as four 32-bit values,
/// a 32-bit added delay in milliseconds and the frame's sprite id.
/// </summary>
internal static class MovieClipReader
{
    public static MovieClipData Read(UIPackage pkg, PackageItem item)
    {
        var b = item.rawData ?? throw new InvalidDataException($"Movie clip \"{item.name}\" has no data.");
        var clip = new MovieClipData();
        try
        {
            if (b.Seek(0, 0))
            {
                clip.interval = b.ReadFloat();
                clip.swing = b.ReadBool();
                clip.repeatDelay = b.ReadFloat();
            }

            if (b.Seek(0, 1))
            {
                int n = b.ReadShort();
                for (var i = 0; i < n; i++)
                {
                    int length = b.ReadShort();
                    var next = b.Position + length;
                    var frame = new MovieClipFrame
                    {
                        rect = new RectangleF(b.ReadInt(), b.ReadInt(), b.ReadInt(), b.ReadInt()),
                        addDelay = b.ReadInt() / 1000f,
                        spriteId = b.ReadS(),
                    };
                    if (!string.IsNullOrEmpty(frame.spriteId))
                    {
                        frame.texture = pkg.GetSpriteTexture(frame.spriteId);
                    }

                    clip.frames.Add(frame);
                    b.Position = next;
                }
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Movie clip \"{item.name}\" of package \"{pkg.name}\" is damaged: {e.Message}", e);
        }

        return clip;
    }
}
