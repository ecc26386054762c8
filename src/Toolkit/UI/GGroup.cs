/*
 * Ties siblings together without containing them: members stay children of the group's parent and
 * point to the group. Moving or hiding the group is passed on to them, while EnsureBoundsCorrect
 * works the other way and fits the group's rectangle to its members.
 */
namespace Toolkit;

/// <summary>A named set of siblings: hiding the group hides them all; moving it moves them.</summary>
public class GGroup : GObject
{
    private bool _boundsChanged;
    private bool _updating;

    /// <summary>
    /// Visible only if every enclosing group is too. It hides the base property instead of
    /// overriding it, so the variable's declared type decides which one runs.
    /// </summary>
    internal new bool internalVisible => visible && (group is null || group.internalVisible);

    internal new bool internalVisible2 => visible && (group is null || group.internalVisible2);

    /// <summary>The members: the siblings whose group is this one.</summary>
    public IEnumerable<GObject> members
    {
        get
        {
            // Evaluated lazily over the parent's live list, so do not add or remove siblings while
            // enumerating.
            if (parent is null)
            {
                yield break;
            }

            foreach (var c in parent.children)
            {
                if (c.group == this)
                {
                    yield return c;
                }
            }
        }
    }

    internal void SetBoundsChangedFlag(bool childSizeChanged = false) => _boundsChanged = true;

    internal void MoveChildren(float dx, float dy)
    {
        // The _updating check keeps EnsureBoundsCorrect from pushing the members when it moves the
        // group onto them.
        if (_updating || underConstruct || parent is null)
        {
            return;
        }

        _updating = true;
        foreach (var c in members)
        {
            c.SetXY(c.x + dx, c.y + dy);
        }

        _updating = false;
    }

    internal void ResizeChildren(float dw, float dh)
    {
    }

    /// <summary>Fits the group's rectangle around its visible members.</summary>
    public void EnsureBoundsCorrect()
    {
        if (!_boundsChanged || parent is null)
        {
            return;
        }

        _boundsChanged = false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var any = false;
        foreach (var c in members)
        {
            any = true;
            minX = Math.Min(minX, c.x);
            minY = Math.Min(minY, c.y);
            maxX = Math.Max(maxX, c.x + c.actualWidth);
            maxY = Math.Max(maxY, c.y + c.actualHeight);
        }

        // Without members the extreme starting values would become the size, so the old rectangle
        // stays.
        if (!any)
        {
            return;
        }

        _updating = true;
        // Members at x 10 to 60 and 100 to 120 give x 10 and width 110.
        SetXY(minX, minY);
        SetSize(maxX - minX, maxY - minY);
        _updating = false;
    }

    protected internal override void HandleVisibleChanged()
    {
        base.HandleVisibleChanged();
        if (parent is null)
        {
            return;
        }

        foreach (var c in members)
        {
            c.HandleVisibleChanged();
        }
    }
}
