/*
 * Plays child tweens and callbacks along one timeline while being a tween itself. Append, Join and
 * Insert take a child out of the manager, pause it and record its position, stretching Duration to
 * cover it. On each seek by the base class, ApplyProgress turns progress into seconds, fires the
 * callbacks crossed since _lastPosition and seeks the children to their local times. Killing the
 * sequence kills its children.
 */
namespace Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline. The sequence drives its children itself; a child that was
/// added to a sequence no longer runs on its own.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = [];
    private double _lastAppendStart;
    /// <summary>
    /// Starts below zero so that a callback at position 0 passes the strict comparison on the first
    /// pass.
    /// </summary>
    private double _lastPosition = -1;

    internal Sequence()
    {
        // Tween defaults to OutQuad, which would bend the pace of the whole timeline, children
        // included.
        SetEase(Ease.Linear);
    }

    protected override bool UsesEase => Ease != Ease.Linear;

    public Sequence Append(Tween tween)
    {
        // With Duration at 2, appending a tween whose FullDuration is 2.5 keeps 2 here for Join
        // and grows Duration to 4.5.
        _lastAppendStart = Duration;
        return Insert((float)Duration, tween);
    }

    /// <summary>Starts <paramref name="tween"/> together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert((float)_lastAppendStart, tween);

    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Owner is not null)
        {
            throw new InvalidOperationException("A tween belongs to one sequence at most.");
        }

        // An endless child has an infinite FullDuration, which would make Duration infinite too.
        if (tween.Loops < 0)
        {
            throw new InvalidOperationException("A tween that loops forever cannot be placed in a sequence.");
        }

        if (tween == this)
        {
            throw new InvalidOperationException("A sequence cannot contain itself.");
        }

        tween.Owner = this;
        Tweens.Detach(tween);
        tween.Pause();
        _entries.Add(new Entry(Math.Max(0f, atPosition), tween, null));
        Duration = (float)Math.Max(Duration, atPosition + tween.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        // A Join after an interval starts together with the interval, not after it.
        _lastAppendStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback((float)Duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add(new Entry(Math.Max(0f, atPosition), null, callback));
        Duration = Math.Max(Duration, atPosition);
        return this;
    }

    protected override void ApplyProgress(float easedProgress, int cycle)
    {
        var position = easedProgress * Duration;
        var previous = _lastPosition;
        if (position < previous)
        {
            // A new cycle or a rewind: children replay from their start.
            previous = -1;
        }

        // Entries run in the order they were added, not by position.
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Callback is not null)
            {
                if (entry.Position > previous && entry.Position <= position)
                {
                    entry.Callback();
                }

                continue;
            }

            var tween = entry.Tween!;
            var local = position - entry.Position;
            if (local < 0 && previous - entry.Position < 0)
            {
                continue;
            }

            if (previous < 0)
            {
                tween.Restart();
                tween.Pause();
            }

            if (tween.IsActive && !(tween.IsComplete && local >= tween.FullDuration))
            {
                // A child of length 1 placed at 2 has local 3 at position 5; the clamp seeks it to
                // 1, its exact end, so an overshooting frame still completes it.
                tween.Seek(Math.Clamp(local, 0, tween.FullDuration), fireCallbacks: true);
            }
        }

        _lastPosition = position;
    }

    protected override void OnKilled()
    {
        foreach (var entry in _entries)
        {
            entry.Tween?.Kill();
        }
    }

    private readonly record struct Entry(double Position, Tween? Tween, Action? Callback);
}
