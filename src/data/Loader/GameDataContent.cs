using Engine.Tasks;

namespace Sorvane.Data.Loader;

/// <summary>Where the loader gets its assets: one request per address, each released by the loader.</summary>
internal abstract class GameDataContent
{
    /// <summary>Starts the request at once; a request that cannot start is returned already failed.</summary>
    public abstract ContentRequest Load(string address);

    /// <summary>Frees content left over from an earlier run before a reload.</summary>
    public abstract GameTask PurgeAsync();
}

/// <summary>One asset request.</summary>
internal abstract class ContentRequest
{
    /// <summary>False once released (and for a request that never started).</summary>
    public abstract bool IsValid { get; }

    public abstract bool IsDone { get; }

    public abstract bool Failed { get; }

    /// <summary>The loaded object once succeeded; null otherwise.</summary>
    public abstract object? Result { get; }

    /// <summary>Why the request failed, when the content system says.</summary>
    public abstract Exception? Error { get; }

    /// <summary>Completes when the request is done; never faults, the outcome is read from the request.</summary>
    public abstract GameTask WaitAsync();

    public abstract void Release();
}
