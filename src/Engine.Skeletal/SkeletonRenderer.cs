/*
 * Turns a posed skeleton into bounds and into one textured quad per visible slot. LocalBounds and
 * Draw both take attachment corners through the slot's bone into skeleton space and divide by
 * pixelsPerUnit; Draw then also applies the object's world matrix. Both read the pose as
 * SkeletonAnimation.Refresh last left it and compute nothing about the animation themselves.
 */
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Engine.Skeletal;

/// <summary>Draws the <see cref="SkeletonAnimation"/> beside it through the sprite batch, in slot order.</summary>
public sealed class SkeletonRenderer : BatchedRenderer
{
    /// <summary>The skeleton drawn; its animation component sets it.</summary>
    public SkeletonAnimation? Source { get; set; }

    public override Bounds LocalBounds
    {
        get
        {
            if (Source?.Skeleton is not { } skeleton || Source.pixelsPerUnit <= 0)
            {
                return default;
            }

            // Starts inside out, so the first corner replaces both ends. If no slot has an
            // attachment, min stays above max and the final test returns the default bounds.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var slot in skeleton.Slots)
            {
                if (slot.Attachment is not { } attachment)
                {
                    continue;
                }

                foreach (var corner in attachment.Corners)
                {
                    // With 100 skeleton units to a world unit, a corner at x 50 lands at 0.5.
                    var p = slot.Bone.LocalToWorld(corner) / Source.pixelsPerUnit;
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }

            return min.X > max.X ? default : Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
        }
    }

    public override void Draw(SpriteBatch batch, Camera camera)
    {
        // Draws nothing unless there is a skeleton, a live atlas and a positive pixelsPerUnit,
        // which also guards the division below.
        if (Source is not { Skeleton: { } skeleton, atlas: { IsDestroyed: false } image, pixelsPerUnit: > 0 } source)
        {
            return;
        }

        var texture = batch.Device.GetTexture(image);
        var world = Transform.LocalToWorldMatrix;
        var scale = 1f / source.pixelsPerUnit;
        // Turns atlas pixels into 0 to 1 texture coordinates: in a 64 pixel wide image, a region
        // at x 16 with width 32 spans u 0.25 to 0.75.
        var du = 1f / image.Width;
        var dv = 1f / image.Height;
        foreach (var slot in skeleton.Slots)
        {
            // Slots with no alpha are skipped here, though LocalBounds still counts them.
            if (slot.Attachment is not { } attachment || slot.Color.W <= 0)
            {
                continue;
            }

            var region = attachment.Region;
            var u0 = region.X * du;
            var u1 = (region.X + region.Width) * du;
            var vTop = region.Y * dv;
            var vBottom = (region.Y + region.Height) * dv;
            var colour = SpriteVertex.PackColour(slot.Color);
            var bone = slot.Bone;
            var c = attachment.Corners;

            // Corners go bottom left, bottom right, top right, top left; image rows grow down, so the top takes the smaller v.
            batch.DrawQuad(texture,
                Vertex(bone, c[3], world, scale, new Vector2(u0, vTop), colour),
                Vertex(bone, c[2], world, scale, new Vector2(u1, vTop), colour),
                Vertex(bone, c[1], world, scale, new Vector2(u1, vBottom), colour),
                Vertex(bone, c[0], world, scale, new Vector2(u0, vBottom), colour));
        }
    }

    /// <summary>
    /// Scales in the skeleton's flat plane (z 0) before the world matrix, so the object's own
    /// position is not divided by pixelsPerUnit.
    /// </summary>
    private static SpriteVertex Vertex(Bone bone, Vector2 corner, in Matrix4x4 world, float scale, Vector2 uv, uint colour) =>
        new(Vector3.Transform(new Vector3(bone.LocalToWorld(corner) * scale, 0), world), uv, colour);
}
