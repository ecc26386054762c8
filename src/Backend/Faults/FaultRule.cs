namespace Backend.Faults;

/// <summary>
/// A fault for requests whose path ends with <see cref="PathSuffix"/> (ordinal). It applies to the next
/// <see cref="Times"/> matching requests (a negative count: every one).
/// </summary>
public sealed record FaultRule(string PathSuffix, FaultKind Kind, long AfterBytes = 0, TimeSpan Delay = default, int Times = 1);
