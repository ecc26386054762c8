using System.Collections;

namespace Engine.Core;

public partial class MonoBehaviour
{
    private List<Routine>? _routines;

    /// <summary>
    /// Starts a routine on this component. Its first step runs before this returns; it then resumes as its waits
    /// are met, and ends when the object is deactivated or destroyed (switching the component off does not end it).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a routine on the destroyed {GetType().Name}.");
        }

        if (!GameObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException(
                $"Cannot start a routine on {GetType().Name} of '{GameObject.Name}': the object is inactive.");
        }

        return RoutineRunner.Start(this, routine);
    }

    /// <summary>Stops one routine of this component; its pending steps never run. A finished routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null)
        {
            return;
        }

        if (!ReferenceEquals(routine.Owner, this))
        {
            throw new ArgumentException(
                $"The routine belongs to {routine.Owner.GetType().Name} of '{routine.Owner.Name}', not to this component.",
                nameof(routine));
        }

        RoutineRunner.Stop(routine);
        ForgetRoutine(routine);
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (_routines is not { Count: > 0 })
        {
            return;
        }

        // Stop only marks; the runner's lists drop marked routines on their next pass.
        foreach (var routine in _routines)
        {
            RoutineRunner.Stop(routine);
        }

        _routines.Clear();
    }

    internal int RoutineCount => _routines?.Count ?? 0;

    internal void TrackRoutine(Routine routine) => (_routines ??= []).Add(routine);

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    partial void StopAllRoutinesPartial() => StopAllRoutines();
}
