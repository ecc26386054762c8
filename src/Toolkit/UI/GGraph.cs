using System.Numerics;
using Toolkit.Utils;

namespace Toolkit;

/// <summary>A drawn rectangle; can also hold a native object (a scene object shown in the UI).</summary>
public class GGraph : GObject
{
    private Shape _shape = null!;
    private Container _root = null!;

    protected override void CreateDisplayObject()
    {
        _root = new Container();
        _shape = new Shape();
        _root.AddChild(_shape);
        displayObject = _root;
    }

    public Shape shape => _shape;

    /// <summary>The fill colour (the whole colour of the rectangle).</summary>
    public Vector4 color
    {
        get => _shape.fillColor;
        set
        {
            _shape.fillColor = value;
            UpdateGear(GearBase.Color);
        }
    }

    /// <summary>The scene object wrapper shown in place of the graph, if any.</summary>
    public DisplayObject? nativeObject { get; private set; }

    public void DrawRect(float aWidth, float aHeight, float lineSize, Vector4 lineColor, Vector4 fillColor)
    {
        SetSize(aWidth, aHeight);
        _shape.DrawRect(lineSize, lineColor, fillColor);
    }

    /// <summary>Shows <paramref name="obj"/> (e.g. a <see cref="GoWrapper"/>) inside the graph instead of the rectangle.</summary>
    public void SetNativeObject(DisplayObject? obj)
    {
        if (nativeObject == obj)
        {
            return;
        }

        nativeObject?.RemoveFromParent();
        nativeObject = obj;
        _shape.Clear();
        if (obj is not null)
        {
            _root.AddChild(obj);
        }
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        _shape.SetSize(width, height);
    }

    internal override void Setup_BeforeAdd(ByteBuffer buffer, ChildRecord record)
    {
        base.Setup_BeforeAdd(buffer, record);
        buffer.Position = 0;
        var kind = buffer.ReadByte();
        var lineSize = buffer.ReadFloat();
        var line = buffer.ReadColor();
        var fill = buffer.ReadColor();
        if (kind == 1)
        {
            _shape.DrawRect(lineSize, line, fill);
        }

        _shape.SetSize(width, height);
    }
}
