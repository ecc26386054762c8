using Engine.Logging;

namespace Engine.Graphics.Frame;

/// <summary>
/// Draws a frame as an ordered list of passes. The host owns one; areas add their passes to it (and remove and
/// dispose them when they go). Passes of one order draw in the order they were added. Passes may be added or
/// removed from inside a pass; the change takes effect from the next frame.
/// </summary>
public sealed class FrameComposer
{
    private readonly GraphicsDevice _device;
    private readonly List<IFramePass> _passes = [];
    private IFramePass[] _snapshot = [];
    private bool _dirty;
    private IFramePass? _lastFailed;

    public FrameComposer(GraphicsDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
    }

    /// <summary>The passes in the order they draw.</summary>
    public IReadOnlyList<IFramePass> Passes
    {
        get
        {
            Refresh();
            return _snapshot;
        }
    }

    public void Add(IFramePass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_passes.Contains(pass))
        {
            throw new InvalidOperationException($"The frame pass '{pass.Name}' is already in the frame.");
        }

        var index = _passes.Count;
        while (index > 0 && _passes[index - 1].Order > pass.Order)
        {
            index--;
        }

        _passes.Insert(index, pass);
        _dirty = true;
    }

    public bool Remove(IFramePass pass)
    {
        var removed = _passes.Remove(pass);
        _dirty |= removed;
        return removed;
    }

    public T? Find<T>()
        where T : class, IFramePass
    {
        foreach (var pass in _passes)
        {
            if (pass is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Draws every pass into <paramref name="target"/> (null = the window). A pass that throws is logged once
    /// until it draws again, and the frame goes on with the next pass.
    /// </summary>
    public void Render(RenderTarget? target = null)
    {
        Refresh();
        foreach (var pass in _snapshot)
        {
            _device.SetRenderTarget(target);
            try
            {
                pass.Render(_device, target);
                if (ReferenceEquals(_lastFailed, pass))
                {
                    _lastFailed = null;
                }
            }
            catch (Exception e)
            {
                if (!ReferenceEquals(_lastFailed, pass))
                {
                    _lastFailed = pass;
                    Log.Error($"The frame pass '{pass.Name}' failed: {e.Message}");
                    Log.Exception(e);
                }
            }
        }

        _device.SetRenderTarget(target);
    }

    private void Refresh()
    {
        if (_dirty)
        {
            _snapshot = [.. _passes];
            _dirty = false;
        }
    }
}
