/*
 * Payloads for loading screens, downloads, login and connection failure. A fire runs Init on the
 * shared instance, then the caller's setter, then the listeners, so an Init override supplies
 * defaults that the setter may replace. Classes without an override carry their field values from
 * one fire to the next.
 */
using Delivery.Operations;

namespace Sorvane.Core.Events;

public sealed class ShowLoading : TEventBase<ShowLoading>
{
    public float alphaTimer = 1f;

    /// <summary>
    /// Without this reset, a setter's 0.2 would also reach the next fire that sets nothing.
    /// </summary>
    public override void Init() => alphaTimer = 1f;
}

public sealed class HideLoading : TEventBase<HideLoading>
{
}

public sealed class ShowLoadingUntil : TEventBase<ShowLoadingUntil>
{
    /// <summary>
    /// Only the starting value: after a setter writes 3, a later fire without a setter still
    /// delivers 3.
    /// </summary>
    public float seconds = 1f;
}

public sealed class IssueLoadingTask : TEventBase<IssueLoadingTask>
{
    public object? taskSource;
    public bool completed;

    public override void Init()
    {
        // Drops the previous fire's source, so listeners see null unless this fire's setter
        // supplies one.
        taskSource = null;
        completed = false;
    }
}

public sealed class LoadingProgressUpdate : TEventBase<LoadingProgressUpdate>
{
}

/// <summary>The pre-download's byte counts: fired at its start, every frame while it runs and at its end.</summary>
public sealed class PreDownloading : TEventBase<PreDownloading>
{
    public DownloadStatus status;
}

public sealed class DownloadInitFail : TEventBase<DownloadInitFail>
{
    public string? errorCode;

    public override void Init() => errorCode = string.Empty;
}

public sealed class AdvanceDownloadComplete : TEventBase<AdvanceDownloadComplete>
{
}

public sealed class FindNewBundleVersion : TEventBase<FindNewBundleVersion>
{
}

public sealed class InitialLoadRefresh : TEventBase<InitialLoadRefresh>
{
    public float loadHotUpdatePercent;
    public float gamedataPercent;
    public float mainScenePercent;
    public float loadPlayerPercent;
    public float finalizePercent;

    /// <summary>
    /// Called inside a setter, this runs after Init and turns its four -1 markers into 0;
    /// loadHotUpdatePercent is left as it was.
    /// </summary>
    public void ResetZero()
    {
        gamedataPercent = 0f;
        mainScenePercent = 0f;
        loadPlayerPercent = 0f;
        finalizePercent = 0f;
    }

    /// <summary>-1 marks a percentage the fire did not set; the code-module percentage carries over.</summary>
    public override void Init()
    {
        gamedataPercent = -1f;
        mainScenePercent = -1f;
        loadPlayerPercent = -1f;
        finalizePercent = -1f;
    }
}

public sealed class LoadFontCompleted : TEventBase<LoadFontCompleted>
{
    public string tipText = string.Empty;
}

public sealed class LoadingRPCModuleProgess : TEventBase<LoadingRPCModuleProgess>
{
    public uint moduleCount;
    public uint loadedModuleCount;
    /// <summary>
    /// Stored, not computed from the two counts, so a setter that changes them must write this as
    /// well.
    /// </summary>
    public float loadedPercent;
}

public sealed class OnLoginDone : TEventBase<OnLoginDone>
{
}

public sealed class ConnectFailed : TEventBase<ConnectFailed>
{
    public uint clientErrorCode;
    public bool isKicked;

    public override void Init()
    {
        clientErrorCode = 0;
        isKicked = false;
    }
}
