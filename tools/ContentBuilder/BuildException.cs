namespace ContentBuilder;

/// <summary>A content build that cannot go on; the message says which file and what to do.</summary>
public sealed class BuildException(string message) : Exception(message);
