/*
 * Wraps a display image as a toolkit object: ConstructFromResource takes size, scaling mode and
 * texture from the package item, then Setup_BeforeAdd applies the colour and fill amount of one
 * placement.
 */
using System.Numerics;
using Toolkit.Utils;

namespace Toolkit;

/// <summary>An image of a package.</summary>
public class GImage : GObject
{
    private Image _content = null!;

    protected override void CreateDisplayObject()
    {
        _content = new Image();
        displayObject = _content;
    }

    public Image image => _content;

    public Vector4 color
    {
        get => _content.color;
        set
        {
            _content.color = value;
            // Passes the new colour to the colour gear; code that writes to _content directly
            // skips this step.
            UpdateGear(GearBase.Color);
        }
    }

    public NTexture? texture
    {
        get => _content.texture;
        set
        {
            _content.texture = value;
            // A new texture changes the source size but not the current size, and null keeps the
            // last source size.
            if (value is not null)
            {
                sourceWidth = value.width;
                sourceHeight = value.height;
            }
        }
    }

    public float fillAmount
    {
        get => _content.fillAmount;
        set => _content.fillAmount = value;
    }

    public string? shader
    {
        get => _content.shader;
        set => _content.shader = value;
    }

    internal void ConstructFromResource()
    {
        // The package item must be set before this call.
        var item = packageItem!;
        sourceWidth = item.width;
        sourceHeight = item.height;
        initWidth = sourceWidth;
        initHeight = sourceHeight;
        _content.scale9Grid = item.scale9Grid;
        _content.scaleByTile = item.scaleByTile;
        _content.texture = (NTexture?)item.Load();
        SetSize(sourceWidth, sourceHeight);
    }

    internal override void Setup_BeforeAdd(ByteBuffer buffer, ChildRecord record)
    {
        base.Setup_BeforeAdd(buffer, record);
        // Rewinds after the base has read; the colour comes first and the fill amount second, so
        // keep this order.
        buffer.Position = 0;
        _content.color = buffer.ReadColor();
        _content.fillAmount = buffer.ReadFloat();
    }
}
