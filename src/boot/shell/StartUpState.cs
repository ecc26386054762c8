namespace Sorvane.Boot.Shell;

/// <summary>The stages of one start-up run and the ways it can end.</summary>
public enum StartUpState
{
    NotStarted,
    Settling,
    StartingServices,
    StartingSdk,
    GuardingVersion,
    UpdatingContent,
    LoadingCodeModules,
    CreatingRootObjects,
    HandedOver,
    StoppedServicesMissing,
    StoppedNewContentVersion,
    StoppedContentUpdateFailed,
    StoppedFatal,

    /// <summary>A step threw; the exception went to the engine as an unhandled error.</summary>
    StoppedByError,
}
