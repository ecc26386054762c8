/*
 * Keeps the source text and format of a text object and fits the object's size to the laid-out
 * text. Setters that can affect the layout change the inner TextField and then call UpdateSize.
 * While the object is under construction UpdateSize does nothing: Setup_BeforeAdd only stores the
 * values, and Setup_AfterAdd ends construction and applies the text once. Subclasses change how
 * text is shown by overriding textField, ApplyText and ReadMarkupFlag.
 */
using System.Numerics;
using Toolkit.Utils;

namespace Toolkit;

/// <summary>A text of a package: font by name (the default font when empty), size, colour, alignment, auto size.</summary>
public class GTextField : GObject
{
    /// <summary>
    /// True while UpdateSize sets the size, so that the resulting HandleSizeChanged does not start
    /// it again.
    /// </summary>
    private bool _updatingSize;

    protected override void CreateDisplayObject()
    {
        displayObject = new TextField();
    }

    /// <summary>The display that lays out the text (for rich text, the inner field).</summary>
    public virtual TextField textField => (TextField)displayObject;

    public override string? text
    {
        get => SourceText;
        set
        {
            SourceText = value ?? string.Empty;
            ApplyText();
            // Comes after the text is applied, so the gear is updated with the new text in place.
            UpdateGear(GearBase.Text);
        }
    }

    protected string SourceText { get; set; } = string.Empty;

    /// <summary>A copy of the format; set it back for the change to take effect.</summary>
    public TextFormat textFormat
    {
        get => textField.textFormat.Clone();
        set
        {
            textField.textFormat = value;
            UpdateSize();
        }
    }

    public string font
    {
        get => textField.textFormat.font;
        set => Change(f => f.font = value ?? string.Empty);
    }

    public float fontSize
    {
        get => textField.textFormat.size;
        set => Change(f => f.size = value);
    }

    public Vector4 color
    {
        get => textField.textFormat.color;
        set
        {
            Change(f => f.color = value);
            UpdateGear(GearBase.Color);
        }
    }

    public AlignType align
    {
        get => textField.textFormat.align;
        set => Change(f => f.align = value);
    }

    public VertAlignType verticalAlign
    {
        get => textField.verticalAlign;
        set => textField.verticalAlign = value;
    }

    public AutoSizeType autoSize
    {
        get => textField.autoSize;
        set
        {
            textField.autoSize = value;
            // Wrapping needs a width that the text does not decide, so it is on for Height and
            // None and off for the other modes.
            textField.wordWrap = value is AutoSizeType.Height or AutoSizeType.None;
            UpdateSize();
        }
    }

    public bool singleLine
    {
        get => textField.singleLine;
        set
        {
            textField.singleLine = value;
            UpdateSize();
        }
    }

    public float textWidth => textField.textWidth;

    public float textHeight => textField.textHeight;

    protected virtual void ApplyText()
    {
        textField.text = SourceText;
        UpdateSize();
    }

    private void Change(Action<TextFormat> change)
    {
        // This is the live format, not a copy. It is edited in place, so SetChanged has to tell
        // the field that its layout is out of date.
        var f = textField.textFormat;
        change(f);
        textField.SetChanged();
        UpdateSize();
    }

    protected void UpdateSize()
    {
        if (_updatingSize || underConstruct)
        {
            return;
        }

        _updatingSize = true;
        var tf = textField;
        // The text must be laid out before its width and height are read below.
        tf.EnsureLayout();
        switch (tf.autoSize)
        {
            case AutoSizeType.Both:
                SetSize(tf.textWidth, tf.textHeight);
                break;
            case AutoSizeType.Height:
                // Keeps the width and takes the height from the text: a width of 200 with text 48
                // high gives 200 by 48. Modes without a case leave the size alone.
                SetSize(width, tf.textHeight);
                break;
        }

        _updatingSize = false;
    }

    protected override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        // A new width can wrap the text differently, so the height is measured again. In Both mode
        // the text decides both sides, so nothing is redone here.
        if (!_updatingSize && textField.autoSize == AutoSizeType.Height)
        {
            UpdateSize();
        }
    }

    internal override void Setup_BeforeAdd(ByteBuffer buffer, ChildRecord record)
    {
        base.Setup_BeforeAdd(buffer, record);
        buffer.Position = 0;
        var f = textField.textFormat;
        // The reads below must follow the order of the data, down to the text at the end.
        f.font = buffer.ReadS() ?? string.Empty;
        f.size = buffer.ReadFloat();
        f.color = buffer.ReadColor();
        f.align = (AlignType)buffer.ReadByte();
        textField.verticalAlign = (VertAlignType)buffer.ReadByte();
        f.lineSpacing = buffer.ReadFloat();
        f.letterSpacing = buffer.ReadFloat();
        var auto = (AutoSizeType)buffer.ReadByte();
        textField.autoSize = auto;
        textField.wordWrap = auto is AutoSizeType.Height or AutoSizeType.None;
        textField.singleLine = buffer.ReadBool();
        // The flag is read even where the base method ignores it, because the text string comes
        // right after it.
        ReadMarkupFlag(buffer.ReadBool());
        // Set directly rather than through text, which would apply it and update the gear too
        // early.
        SourceText = buffer.ReadS() ?? string.Empty;
        textField.SetChanged();
    }

    internal override void Setup_AfterAdd(ByteBuffer buffer, ChildRecord record)
    {
        base.Setup_AfterAdd(buffer, record);
        // Must be cleared before ApplyText, or UpdateSize would return without fitting the size.
        underConstruct = false;
        ApplyText();
    }

    protected virtual void ReadMarkupFlag(bool markup)
    {
    }
}
