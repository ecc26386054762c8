/*
 * Plays a clip by swapping the texture of the image it derives from. Advance collects scaled time,
 * Step moves the frame index for each wait that has passed, and ShowFrame hands the resulting
 * frame's texture to the base class. Draw replaces the base drawing and places the frame by its
 * own rectangle.
 */
using System.Drawing;
using System.Numerics;

namespace Toolkit;

/// <summary>Frames of a movie clip shown one after another on the frame loop.</summary>
public sealed class MovieClip : Image
{
    private MovieClipData? _clip;
    private float _elapsed;
    private bool _reversed;
    private int _frame;

    public MovieClipData? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _frame = 0;
            _elapsed = 0;
            ShowFrame();
        }
    }

    public bool playing { get; set; } = true;

    public int frameCount => _clip?.frames.Count ?? 0;

    public int frame
    {
        get => _frame;
        set
        {
            // Out-of-range values are clamped, and an empty clip gives 0. The chosen frame then
            // gets its full wait, as the elapsed time restarts.
            _frame = frameCount == 0 ? 0 : Math.Clamp(value, 0, frameCount - 1);
            _elapsed = 0;
            ShowFrame();
        }
    }

    public float timeScale { get; set; } = 1f;

    internal override void Advance(float deltaSeconds)
    {
        if (!playing || _clip is null || _clip.frames.Count < 2)
        {
            return;
        }

        _elapsed += deltaSeconds * timeScale;
        // Bounded: a long stall skips frames instead of looping here for every one of them.
        for (var guard = 0; guard < 1000; guard++)
        {
            var f = _clip.frames[_frame];
            // The repeat delay lengthens frame 0 when moving forward, including the first showing.
            // A swinging clip gets it too, because Step clears the reversed flag on reaching 0.
            var wait = _clip.interval + f.addDelay + (_frame == 0 && !_reversed ? _clip.repeatDelay : 0);
            if (wait <= 0 || _elapsed < wait)
            {
                break;
            }

            // Subtracting keeps the remainder, so timing doesn't drift: with waits of 0.1 and 0.25
            // elapsed, two steps run and 0.05 carries over.
            _elapsed -= wait;
            Step();
        }

        ShowFrame();
    }

    private void Step()
    {
        var n = _clip!.frames.Count;
        // Swinging turns at each end without repeating it: four frames run 0, 1, 2, 3, 2, 1, 0, 1.
        // The end event is sent only by the looping branch, on wrapping to 0.
        if (_clip.swing)
        {
            if (_reversed)
            {
                if (--_frame <= 0)
                {
                    _frame = 0;
                    _reversed = false;
                }
            }
            else if (++_frame >= n - 1)
            {
                _frame = n - 1;
                _reversed = true;
            }
        }
        else
        {
            _frame = (_frame + 1) % n;
            if (_frame == 0)
            {
                gOwner?.DispatchEvent(EventNames.onPlayEnd);
            }
        }
    }

    private void ShowFrame()
    {
        if (_clip is null || _clip.frames.Count == 0)
        {
            texture = null;
            return;
        }

        texture = _clip.frames[_frame].texture;
    }

    internal override void Draw(UIDrawList list, in Matrix3x2 parentWorld, float parentAlpha, bool parentGrayed)
    {
        if (_clip is null || _clip.frames.Count == 0 || texture is null)
        {
            return;
        }

        var f = _clip.frames[_frame];
        // The frame's offset applies before the object's transform, so it scales and rotates with
        // the object.
        var world = Matrix3x2.CreateTranslation(f.rect.X, f.rect.Y) * localMatrix * parentWorld;
        if (!visible || isDisposed)
        {
            return;
        }

        var c = color with { W = color.W * parentAlpha * alpha };
        var sx = width > 0 && f.rect.Width > 0 ? 1f : 1f;
        list.AddQuad(texture, new RectangleF(0, 0, f.rect.Width * sx, f.rect.Height), texture.uvRect, c, world, graphics, parentGrayed || grayed);
    }
}
