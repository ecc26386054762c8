namespace Services;

/// <summary>What the dependency check found: whether the device services can run here.</summary>
public enum DependencyStatus
{
    Available = 0,

    /// <summary>The data folder could not be created or written (read-only medium, no permission).</summary>
    UnavailablePermission = 1,

    /// <summary>Something else keeps the services from running; <see cref="ServicesApp.LastProblem"/> says what.</summary>
    UnavailableOther = 2,
}
