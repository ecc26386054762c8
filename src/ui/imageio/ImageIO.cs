using Engine.Core;
using Engine.Logging;
using Engine.Tasks;
using Texture = Engine.Assets.Texture;

namespace Fjord.Social;

/// <summary>
/// Saves textures as PNG files and reads image files back into textures. Only the file access runs on the thread
/// pool; encoding, decoding, texture creation and every result are on the main thread, where both operations start.
/// File errors are logged and become false or none; cancellation gives false or none and never raises.
/// </summary>
public static class ImageIO
{
    /// <summary>Writes <paramref name="input"/> to <paramref name="filepath"/> as PNG, replacing any file there.</summary>
    /// <returns>True when the file was written.</returns>
    public static async GameTask<bool> SaveTexture(Texture input, string filepath, CancellationToken cntk)
    {
        ArgumentNullException.ThrowIfNull(input);
        ObjectDisposedException.ThrowIf(input.IsDestroyed, input);
        var png = new Engine.Graphics.Image(input.Width, input.Height, input.Pixels).EncodePng();
        if (cntk.IsCancellationRequested)
        {
            return false;
        }

        await GameTask.SwitchToThreadPool();
        Exception? error = null;
        if (!cntk.IsCancellationRequested)
        {
            try
            {
                WriteReplacing(filepath, png);
            }
            catch (Exception e)
            {
                error = e;
            }
        }

        // Every result, the cancelled ones too, reaches the caller on the main thread.
        await GameTask.SwitchToMainThread();
        if (cntk.IsCancellationRequested)
        {
            return false;
        }

        if (error is not null)
        {
            Log.Exception(error);
            return false;
        }

        return true;
    }

    /// <summary>Reads the image file at <paramref name="path"/> (PNG or JPEG) into a new texture that the caller owns.</summary>
    public static async GameTask<Texture?> ReadTexture(string path, CancellationToken cntk)
    {
        if (cntk.IsCancellationRequested)
        {
            return null;
        }

        await GameTask.SwitchToThreadPool();
        byte[]? bytes = null;
        Exception? error = null;
        if (!cntk.IsCancellationRequested)
        {
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e)
            {
                error = e;
            }
        }

        await GameTask.SwitchToMainThread();
        if (cntk.IsCancellationRequested)
        {
            return null;
        }

        if (error is not null || bytes is null)
        {
            Log.Exception(error ?? new IOException($"Nothing was read from '{path}'."));
            return null;
        }

        var texture = new Texture(1, 1, Path.GetFileNameWithoutExtension(path));
        try
        {
            texture.LoadImage(bytes);
        }
        catch (FormatException e)
        {
            EngineObject.DestroyImmediate(texture);
            Log.Warning($"'{path}' is not an image that can be read: {e.Message}");
            return null;
        }

        return texture;
    }

    /// <summary>False for an empty or absent path without touching the file system; otherwise whether a file is there.</summary>
    public static bool ContainTexture(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    // Through a file of its own beside the target, so a failed write (a full disk) leaves the old picture whole.
    private static void WriteReplacing(string filepath, byte[] bytes)
    {
        var full = Path.GetFullPath(filepath);
        var temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            throw;
        }
    }
}
