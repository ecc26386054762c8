/*
 * Combines a text field with the display objects of images embedded in its text, all as children
 * of one container. The text field's layout decides which images exist and where; before each draw
 * that list is compared with the images now attached, and a difference rebuilds the attached set.
 */
using System.Numerics;

namespace Toolkit;

/// <summary>The display of rich text: a text field plus the loaders of its embedded images.</summary>
public sealed class RichTextField : Container
{
    /// <summary>
    /// Images whose loaders are attached now, in placement order; the comparison before drawing
    /// relies on that order.
    /// </summary>
    private readonly List<HtmlImage> _shown = [];

    public RichTextField()
    {
        textField = new TextField();
        AddChild(textField);
    }

    public TextField textField { get; }

    public IReadOnlyList<HtmlElement> htmlElements => textField.htmlElements;

    /// <summary>The right-to-left switches of the text inside.</summary>
    public bool rtlSupport
    {
        get => textField.rtlSupport;
        set => textField.rtlSupport = value;
    }

    public bool ignoreRtlAlignFix
    {
        get => textField.ignoreRtlAlignFix;
        set => textField.ignoreRtlAlignFix = value;
    }

    public override void SetSize(float w, float h)
    {
        base.SetSize(w, h);
        // The inner field does the layout, so it must get the same size as the container.
        textField.SetSize(w, h);
    }

    /// <summary>Puts the image loaders where the layout placed them.</summary>
    internal void SyncImages()
    {
        // Everything is detached first, so images dropped from the text don't linger and the rest
        // are added again in layout order.
        foreach (var img in _shown)
        {
            img.loader.displayObject.RemoveFromParent();
        }

        _shown.Clear();
        foreach (var (image, at) in textField.imagePlacements)
        {
            AddChild(image.loader.displayObject);
            image.loader.SetXY(at.X, at.Y);
            _shown.Add(image);
        }
    }

    internal override void Draw(UIDrawList list, in Matrix3x2 parentWorld, float parentAlpha, bool parentGrayed)
    {
        // Runs before the children are drawn, so new images appear in this same pass.
        SyncImagesIfChanged();
        base.Draw(list, parentWorld, parentAlpha, parentGrayed);
    }

    private void SyncImagesIfChanged()
    {
        var placements = textField.imagePlacements;
        if (placements.Count != _shown.Count)
        {
            SyncImages();
            return;
        }

        for (var i = 0; i < placements.Count; i++)
        {
            // Equal counts can hide a replaced or reordered image, hence the check position by
            // position.
            if (placements[i].image != _shown[i])
            {
                SyncImages();
                return;
            }
        }
    }
}
