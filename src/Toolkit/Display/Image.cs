/*
 * Draws a texture as quads appended to the UI draw list, in one of three ways chosen in Draw: a
 * slice grid wins over tiling, and plain stretching is what remains. The texture and shader live
 * in the NGraphics made by the constructor, which also counts the texture's uses. Nine-slice
 * rectangles are cached in a nested object and rebuilt only when an input they depend on differs,
 * while tiles are worked out on each draw.
 */
using System.Drawing;
using System.Numerics;

namespace Toolkit;

/// <summary>A texture drawn at the object's size, stretched, nine-sliced or tiled.</summary>
public class Image : DisplayObject
{
    public Image()
    {
        // Must be set before the texture or shader is touched, since both properties go straight
        // through to it.
        graphics = new NGraphics();
    }

    public NTexture? texture
    {
        get => graphics!.texture;
        set
        {
            graphics!.texture = value;
            // An object with no size takes the texture's. Once either side is non-zero, later
            // textures are stretched to the existing size.
            if (value is not null && width == 0 && height == 0)
            {
                SetSize(value.width, value.height);
            }
        }
    }

    public Vector4 color { get; set; } = Vector4.One;

    /// <summary>The centre slice of a nine-sliced image, in the texture's pixels.</summary>
    public RectangleF? scale9Grid { get; set; }

    public bool scaleByTile { get; set; }

    /// <summary>Fraction shown from the left (a horizontal fill); 1 shows all.</summary>
    public float fillAmount { get; set; } = 1f;

    public string? shader
    {
        get => graphics!.shader;
        set => graphics!.shader = value;
    }

    internal override void Draw(UIDrawList list, in Matrix3x2 parentWorld, float parentAlpha, bool parentGrayed)
    {
        var tex = texture;
        if (!visible || isDisposed || tex is null || width <= 0 || height <= 0)
        {
            return;
        }

        // Row-vector order: the object's own transform applies first, then the parent's.
        var world = localMatrix * parentWorld;
        var c = color with { W = color.W * parentAlpha * alpha };
        var g = parentGrayed || grayed;
        var uv = tex.uvRect;
        // The fill cuts the image rather than squeezing it: at width 200 and fillAmount 0.25, w is
        // 50 and the stretched path below also shows only the left quarter of the texture.
        var w = width * Math.Clamp(fillAmount, 0f, 1f);
        if (scale9Grid is { } grid && tex.width > 0 && tex.height > 0)
        {
            DrawNineSlice(list, tex, grid, world, c, g);
            return;
        }

        // The size checks also guarantee that both loops advance; a zero step would never end.
        if (scaleByTile && tex.width > 0 && tex.height > 0)
        {
            for (float ty = 0; ty < height; ty += tex.height)
            {
                for (float tx = 0; tx < w; tx += tex.width)
                {
                    // The last column and row are cropped, with texture coordinates cut in the
                    // same proportion. A 100 pixel tile across 250 gives columns at 0, 100 and
                    // 200, the last 50 wide and showing half the tile.
                    var cw = MathF.Min(tex.width, w - tx);
                    var ch = MathF.Min(tex.height, height - ty);
                    var part = new RectangleF(uv.X, uv.Y, uv.Width * cw / tex.width, uv.Height * ch / tex.height);
                    list.AddQuad(tex, new RectangleF(tx, ty, cw, ch), part, c, world, graphics, g);
                }
            }

            return;
        }

        var shown = new RectangleF(uv.X, uv.Y, uv.Width * (w / width), uv.Height);
        list.AddQuad(tex, new RectangleF(0, 0, w, height), shown, c, world, graphics, g);
    }

    private void DrawNineSlice(UIDrawList list, NTexture tex, RectangleF grid, in Matrix3x2 world, Vector4 c, bool g)
    {
        var slices = _slices ??= new NineSlices();
        if (!slices.IsFor(tex, grid, width, height))
        {
            slices.Build(tex, grid, width, height);
        }

        // Only the first Count entries belong to the current build; later ones may be left from an
        // earlier one.
        list.AddQuads(tex, slices.Local.AsSpan(0, slices.Count), slices.Uv.AsSpan(0, slices.Count), c, world, graphics, g);
    }

    private NineSlices? _slices;

    /// <summary>
    /// The slices of a nine-sliced image, worked out when its texture, grid or size changes instead of every frame.
    /// </summary>
    private sealed class NineSlices
    {
        public readonly RectangleF[] Local = new RectangleF[9];
        public readonly RectangleF[] Uv = new RectangleF[9];
        public int Count;

        private NTexture? _texture;
        private RectangleF _textureUv;
        private RectangleF _grid;
        /// <summary>
        /// NaN equals no number, so a new instance cannot match before Build has run.
        /// </summary>
        private float _width = float.NaN;
        private float _height = float.NaN;

        /// <summary>
        /// The uvRect is compared as well as the reference, because reloading a root texture at
        /// another size changes the coordinates of its regions while the NTexture stays the same.
        /// </summary>
        public bool IsFor(NTexture tex, RectangleF grid, float width, float height) =>
            ReferenceEquals(tex, _texture) && tex.uvRect == _textureUv && grid == _grid && width == _width && height == _height;

        public void Build(NTexture tex, RectangleF grid, float width, float height)
        {
            _texture = tex;
            _textureUv = tex.uvRect;
            _grid = grid;
            _width = width;
            _height = height;
            Count = 0;

            float tw = tex.width, th = tex.height;
            Span<float> sx = [0, grid.Left, grid.Right, tw];
            Span<float> sy = [0, grid.Top, grid.Bottom, th];
            // Corners keep their size; when the object is smaller than both corners, they shrink together.
            var left = grid.Left;
            var right = tw - grid.Right;
            var top = grid.Top;
            var bottom = th - grid.Bottom;
            // With borders of 20 and 20 in a width of 30, kx is 0.75 and each becomes 15.
            // Unscaled, the right border would start at 10, inside the left one.
            var kx = left + right > width ? width / (left + right) : 1f;
            var ky = top + bottom > height ? height / (top + bottom) : 1f;
            Span<float> dx = [0, left * kx, width - (right * kx), width];
            Span<float> dy = [0, top * ky, height - (bottom * ky), height];
            var uv = tex.uvRect;
            for (var row = 0; row < 3; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    var dw = dx[col + 1] - dx[col];
                    var dh = dy[row + 1] - dy[row];
                    // Skips bands without area, such as the middle when the borders fill the
                    // object, or a border the grid leaves at zero. Count therefore may end below
                    // nine.
                    if (dw <= 0 || dh <= 0)
                    {
                        continue;
                    }

                    Local[Count] = new RectangleF(dx[col], dy[row], dw, dh);
                    // Turns grid pixels into a share of the texture's own uvRect. With uv.X 0.5,
                    // uv.Width 0.25 and a texture 100 wide, the band from 20 to 80 starts at 0.55
                    // and is 0.15 wide.
                    Uv[Count] = new RectangleF(
                        uv.X + (uv.Width * sx[col] / tw),
                        uv.Y + (uv.Height * sy[row] / th),
                        uv.Width * (sx[col + 1] - sx[col]) / tw,
                        uv.Height * (sy[row + 1] - sy[row]) / th);
                    Count++;
                }
            }
        }
    }
}
