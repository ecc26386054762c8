using Platform.Contracts;
using QPL.Bridge;
using QPL.Core;
using Sorvane.Sdk.Native;

namespace QPL.Modules.CPD;

/// <summary>One step of the game's launch: its node, a message, whether it went well and the SDK's time stamp.</summary>
public sealed class CPDLaunchEvent
{
    public CPDLaunchEvent(string nodeName)
    {
        NodeName = nodeName;
        long.TryParse(QPLBridge.Call(QPLBridge.ServerTimestampCommand), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var stamp);
        ServerTimestamp = stamp;
    }

    public string NodeName { get; }

    public string Message { get; set; } = string.Empty;

    public bool Result { get; set; } = true;

    public long ServerTimestamp { get; }
}

/// <summary>The performance-diagnosis kit: one diagnosis object for the process.</summary>
public static class QPLClientPerformanceDiagnosisKit
{
    private static QPLClientPerformanceDiagnosis? s_diagnosis;

    /// <summary>Whether diagnosis runs at all (the provider's switch, given at start-up).</summary>
    internal static bool Enabled { get; set; } = true;

    public static QPLClientPerformanceDiagnosis? Diagnosis => s_diagnosis;

    public static void PrepareClientPerformanceDiagnosis(Action prepareCallback)
    {
        s_diagnosis ??= new QPLClientPerformanceDiagnosis(Enabled);
        QPLBridge.RegisterModule("ClientPerformanceDiagnosis");
        prepareCallback?.Invoke();
    }

    internal static void Reset()
    {
        s_diagnosis = null;
        Enabled = true;
    }
}

public sealed class QPLClientPerformanceDiagnosis
{
    private readonly bool _enabled;
    private QPLGameLaunchDiagnosis? _launch;

    internal QPLClientPerformanceDiagnosis(bool enabled) => _enabled = enabled;

    /// <summary>The launch diagnosis, made on first use; none while diagnosis is disabled.</summary>
    public QPLGameLaunchDiagnosis? GameLaunchDiagnosis() => _enabled ? _launch ??= new QPLGameLaunchDiagnosis() : null;
}

/// <summary>Collects the launch's events between its start and end, then sends them to the platform in one report.</summary>
public sealed class QPLGameLaunchDiagnosis
{
    private readonly List<CPDLaunchEvent> _events = [];

    public bool Started { get; private set; }

    public bool Ended { get; private set; }

    public IReadOnlyList<CPDLaunchEvent> Events => _events;

    public void Start()
    {
        Started = true;
        Ended = false;
        _events.Clear();
    }

    public void Push(CPDLaunchEvent launchEvent)
    {
        if (Started && !Ended && launchEvent is not null)
        {
            _events.Add(launchEvent);
        }
    }

    public void End()
    {
        if (!Started || Ended)
        {
            return;
        }

        Ended = true;
        if (_events.Count == 0)
        {
            return;
        }

        var request = new LaunchDiagnosisRequest(SdkEnvironment.Current.DeviceId,
            [.. _events.Select(e => new LaunchEventRecord(e.NodeName, e.Message, e.Result, e.ServerTimestamp))]);
        SdkCall.Run("QPLGameLaunchDiagnosis", c => c.PostAsync(Routes.LaunchDiagnosis, request, PlatformJson.Default.LaunchDiagnosisRequest,
            PlatformJson.Default.StoredAnswer), (error, _, _) =>
        {
            if (error.IsOccurred())
            {
                QPLLog.Info("QPLGameLaunchDiagnosis", "The launch report was not taken: " + error.GetReadableUniqueCode());
            }
        });
    }
}
