using System.Drawing;
using System.Numerics;
using AssetTexture = Engine.Assets.Texture;

namespace Engine.Graphics;

/// <summary>
/// GPU copies of the engine's CPU textures. The copy lives in the asset's <see cref="AssetTexture.GpuHandle"/>, is
/// uploaded on first use and again whenever the asset's version moves, and goes when the asset is destroyed.
/// </summary>
public static class AssetTextures
{
    /// <summary>The up-to-date GPU texture of <paramref name="texture"/> on this device.</summary>
    public static Texture2D GetTexture(this GraphicsDevice device, AssetTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed)
        {
            throw new ObjectDisposedException($"Texture '{texture.Name}'", "A destroyed texture cannot be drawn.");
        }

        if (texture.GpuHandle is Handle handle && ReferenceEquals(handle.Device, device) && !handle.Texture.IsDisposed)
        {
            if (handle.Version == texture.Version)
            {
                return handle.Texture;
            }

            if (handle.Texture.Width == texture.Width && handle.Texture.Height == texture.Height)
            {
                handle.Texture.SetPixels(0, 0, texture.Width, texture.Height, texture.Pixels);
                handle.Version = texture.Version;
                return handle.Texture;
            }
        }

        // First use, a new size, or a copy made on another device: start again.
        texture.GpuHandle?.Dispose();
        var gpu = Texture2D.FromPixels(device, texture.Width, texture.Height, texture.Pixels, string.IsNullOrEmpty(texture.Name) ? "texture" : texture.Name);
        texture.GpuHandle = new Handle(device, gpu, texture.Version);
        return gpu;
    }

    /// <summary>Draws an engine texture (its <paramref name="uv"/> part, all of it when null) over <paramref name="destination"/>.</summary>
    public static void Draw(this SpriteBatch batch, AssetTexture texture, RectangleF destination, RectangleF? uv, Vector4 colour) =>
        batch.Draw(batch.Device.GetTexture(texture), destination, uv, colour);

    /// <summary>Draws an engine texture through a transform (local rectangle → batch coordinates).</summary>
    public static void Draw(this SpriteBatch batch, AssetTexture texture, RectangleF local, RectangleF? uv, Vector4 colour, in Matrix3x2 transform) =>
        batch.Draw(batch.Device.GetTexture(texture), local, uv, colour, transform);

    private sealed class Handle(GraphicsDevice device, Texture2D texture, int version) : IDisposable
    {
        public GraphicsDevice Device { get; } = device;

        public Texture2D Texture { get; } = texture;

        public int Version { get; set; } = version;

        public void Dispose() => Texture.Dispose();
    }
}
