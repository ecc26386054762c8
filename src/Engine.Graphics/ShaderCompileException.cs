namespace Engine.Graphics;

/// <summary>A shader that did not compile or link; the message names the file and carries the driver's log.</summary>
public sealed class ShaderCompileException : Exception
{
    public ShaderCompileException(string fileName, string stage, string infoLog)
        : base($"Shader '{fileName}' failed to {(stage == "link" ? "link" : "compile")} ({stage}):{Environment.NewLine}{infoLog.Trim()}")
    {
        FileName = fileName;
        Stage = stage;
        InfoLog = infoLog;
    }

    public string FileName { get; }

    /// <summary>"vertex", "fragment", "compute" or "link".</summary>
    public string Stage { get; }

    public string InfoLog { get; }
}
