/*
 * Codes for the content update's steps, progress phases and failures; the step and phase numbers
 * double as array positions in ContentUpdateManager.
 */
namespace Sorvane.Boot.Content;

public enum UpdateStep
{
    CheckUpdateCatalog = 0,
    PreDownload = 1,
    StepCount = 2,
}

public enum ProgressPhase
{
    CheckForCatalogUpdates = 0,
    UpdateCatalogFile = 1,
    FetchDownloadSize = 2,
    DownloadUpdateFiles = 3,
    /// <summary>
    /// Sizes the progress array, so a new phase goes before it with the numbers kept gapless.
    /// </summary>
    PhaseCount = 4,
}

public enum MainErrorCode
{
    None = 0,
    CheckForCatalogUpdatesFailed = 1,
    UpdateCatalogsFailed = 2,
    GetPreloadDownloadSizeFailed = 3,
    GetPreloadDownloadBytesFailed = 4,
    DownloadDependenciesFailed = 5,
    CheckUpdateCatalogProcessFailed = 6,
    PreDownloadProcessFailed = 7,
    SaveUpdateVersionFailed = 8,
}

public enum SubErrorCode : uint
{
    None = 0,
    DeviceNoSpace = 1001,
    IOError = 1002,
    OtherError = 1003,
}
