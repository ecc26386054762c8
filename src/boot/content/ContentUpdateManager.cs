/*
 * Runs the content update as one loop that polls its operations frame by frame.
 * StartAddressableSystem sets up address rewriting, returns early when no update is needed, and
 * otherwise runs CheckUpdateCatalog and then PreDownload. A failure leaves its code in shared
 * fields, which HandleError completes and reports before the loop waits; Restart ends that wait
 * and sends the loop through both steps again. OnInit must come first, since it supplies the
 * stored version and a live token, and OnRelease cancels that token to end the polling.
 */
using System.Globalization;
using Delivery.Locations;
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Logging;
using Engine.Loop;
using Engine.Prefs;
using Engine.Tasks;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Core.Collections;
using Sorvane.Core.Events;
using Sorvane.Core.Singletons;

namespace Sorvane.Boot.Content;

/// <summary>
/// Brings the downloadable content up to date before the game's modules load: rewrites bundle addresses into the
/// build's folder on the patch host, updates the catalogs when the main one changed, downloads the "preload" label
/// and stores the content version reached. A failure is classified into a main and a sub code, reported with
/// <see cref="DownloadInitFail"/>, and waits for the player's retry (<see cref="Restart"/>).
/// </summary>
public sealed class ContentUpdateManager : MonoSingleton<ContentUpdateManager>
{
    public const string PatchCatalogVersion = "PatchCatalogVersion";
    public const string HttpsStart = "https://";
    public const string PatchConnectionName = "Patch";
    public const string PreloadLabel = "preload";
    public const string InstalledBundlesResource = "InAppAddressablesBundles";

    private static readonly string[] s_noSpacePhrases =
    [
        "no space left on device",
        "disk full",
        "disk quota exceeded",
        "out of disk space",
        "write operation failed due to insufficient space",
        "not enough space to complete the operation",
    ];

    /// <summary>
    /// Expected seconds for the first three phases, by ProgressPhase number. DownloadUpdateFiles
    /// has no entry because it reports the real percentage, so SetTimedProgress must not be called
    /// with it.
    /// </summary>
    private static readonly float[] s_estimates = [1.5f, 5f, 0.5f];

    /// <summary>
    /// The content version last reached: build version, a dot, then bundle version, for example
    /// 1.2.0.7. OnInit reads it from the preferences, and it is saved there only after both steps
    /// succeed.
    /// </summary>
    private string patchedCatalogVersion = string.Empty;
    private string bundleFolderPattern = string.Empty;
    private string defaultRemotePatchHost = string.Empty;
    private string remotePatchIncludePath = string.Empty;
    private int patchSpaceUrlEnd;
    /// <summary>
    /// Built when the instance is created, so a later change of StreamingAssetsFolder does not
    /// reach it.
    /// </summary>
    private readonly string streamingAssetsBundlePath = StreamingAssetsFolder + "/a";
    private readonly List<string> preLabels = [PreloadLabel];
    private StringKeyColle? installedBundleColle;
    private CancellationTokenSource? destroyCancel;

    // Kept apart from its source: it still reads as cancelled after the source is disposed at destruction.
    private CancellationToken destroyToken = new(canceled: true);
    /// <summary>
    /// The steps in running order; a step's index is its UpdateStep number and picks the main code
    /// when it throws.
    /// </summary>
    private Func<GameTask<bool>>[]? updateProcessFunctionList;
    private float[]? processProgressList;
    private Exception? lastOperationException;
    private Exception? lastOtherException;
    private long lastMainErrorCode;
    private long lastSubErrorCode;
    private int updateEndMillisecondsDelay = 500;
    /// <summary>
    /// The loop waits while this is true. Once it clears, startRetry decides between another round
    /// and giving up, so Restart sets both.
    /// </summary>
    private bool waitRetryConfirm;
    private bool startRetry;

    /// <summary>The folder of files shipped with the app; the delivery layer reads shipped bundles from it.</summary>
    public static string StreamingAssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public UpdateStep CurrentUpdateSetp { get; private set; }

    public bool IsNoSpaceError { get; private set; }

    public bool IsReady { get; private set; }

    /// <summary>
    /// Main and sub code joined by a dash: a failed download on a full disk reads 5-1001.
    /// </summary>
    public string ErrorCode => string.Format(CultureInfo.InvariantCulture, "{0}-{1}", lastMainErrorCode, lastSubErrorCode);

    /// <summary>
    /// Bundle version 0 means there is nothing to update to. A missing AppVersion compares as null
    /// and so matches no stored version.
    /// </summary>
    public bool NotNeedUpdateCatalog =>
        GlobalVariable.BundleVersion == 0
        || string.Equals(AppVersion.Instance?.AppBundleVersion, patchedCatalogVersion, StringComparison.Ordinal);

    /// <summary>True while a failure waits for the player to confirm the retry.</summary>
    public bool IsWaitingForRetry => waitRetryConfirm;

    /// <summary>Milliseconds waited after a successful update before it reports success.</summary>
    internal int UpdateEndMillisecondsDelay
    {
        get => updateEndMillisecondsDelay;
        set => updateEndMillisecondsDelay = value;
    }

    internal Exception? LastOperationException => lastOperationException;

    public void SetReady() => IsReady = true;

    public float GetProgress(ProgressPhase phase) =>
        processProgressList is null || (int)phase is < 0 or >= (int)ProgressPhase.PhaseCount ? 0f : processProgressList[(int)phase];

    /// <summary>
    /// Starts no work itself: the StartAddressableSystem call that is still waiting sees the flags
    /// and goes round again, so it must not be called a second time for a retry.
    /// </summary>
    public void Restart()
    {
        waitRetryConfirm = false;
        startRetry = true;
        if (processProgressList is not null)
        {
            // SetProgress ignores values that do not rise, so without this the retry would show no
            // progress until it passed the old values.
            Array.Clear(processProgressList);
        }
    }

    /// <summary>
    /// Gives true when the content is current or was updated, and false when the host is missing,
    /// the manager was destroyed or the wait ended without a retry. A failed step does not return;
    /// it waits for Restart. A missing AppVersion throws.
    /// </summary>
    public async GameTask<bool> StartAddressableSystem()
    {
        var host = VersionSetting.Instance?.GetConnectInfo(PatchConnectionName)?.host;
        if (string.IsNullOrEmpty(host))
        {
            Log.Error("Patch host is empty");
            return false;
        }

        var buildVersion = AppVersion.Instance?.BuildAppVersion
            ?? throw new InvalidOperationException("The built-in AppVersion is missing; the content folder of this build is unknown.");
        var delivery = ContentDelivery.Current;
        if (string.IsNullOrEmpty(patchedCatalogVersion))
        {
            patchedCatalogVersion = buildVersion + ".0";
            delivery.ClearCache();
        }

        // TransformInternalId reads these fields, so they are filled before the hook is set. Both
        // come before the early return, because addresses need rewriting even when nothing is
        // updated. An installed set from an earlier call is reused.
        ConfigureRewriting(host, buildVersion,
            installedBundleColle ?? InstalledBundles.LoadBuiltIn(InstalledBundlesResource, delivery.EvaluateInternalId));
        delivery.InternalIdTransform = TransformInternalId;

        if (NotNeedUpdateCatalog)
        {
            return true;
        }

        updateProcessFunctionList = [CheckUpdateCatalog, PreDownload];
        processProgressList = new float[(int)ProgressPhase.PhaseCount];
        var token = destroyToken;

        while (true)
        {
            IsNoSpaceError = false;
            startRetry = false;
            var failed = false;
            for (var i = 0; i < updateProcessFunctionList.Length; i++)
            {
                CurrentUpdateSetp = (UpdateStep)i;
                bool ok;
                try
                {
                    ok = await updateProcessFunctionList[i]();
                }
                catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
                {
                    // A throw replaces any code the step had set with the step's general one: 6
                    // for CheckUpdateCatalog, 7 for PreDownload. A cancellation caused by
                    // destruction is not caught here and reaches the caller.
                    lastMainErrorCode = i == 0 ? (long)MainErrorCode.CheckUpdateCatalogProcessFailed : (long)MainErrorCode.PreDownloadProcessFailed;
                    Log.Exception(e);
                    lastOtherException = e;
                    ok = false;
                    HandleError();
                    failed = true;
                    break;
                }

                // A step also returns false when the manager is destroyed, so this test comes
                // before the check of ok; otherwise destruction would be reported as a failure.
                if (token.IsCancellationRequested)
                {
                    return false;
                }

                if (!ok)
                {
                    HandleError();
                    failed = true;
                    break;
                }
            }

            if (!failed)
            {
                try
                {
                    // NotNeedUpdateCatalog compares this text exactly with AppBundleVersion, so
                    // both must keep the same form. If saving throws, the round counts as failed
                    // and a retry runs both steps again.
                    patchedCatalogVersion = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", buildVersion, GlobalVariable.BundleVersion);
                    Preferences.SetString(PatchCatalogVersion, patchedCatalogVersion);
                    Preferences.Save();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    lastOtherException = e;
                    lastMainErrorCode = (long)MainErrorCode.SaveUpdateVersionFailed;
                    HandleError();
                    failed = true;
                }
            }

            if (!failed)
            {
                await GameTask.Delay(updateEndMillisecondsDelay, DelayType.GameTime, FrameStage.Update);
                // Destruction during the delay turns the result into false, though the new version
                // is already saved.
                return !token.IsCancellationRequested;
            }

            // A manager destroyed while it waits must end the update rather than wait for a confirmation that its
            // dialog can no longer give.
            while (waitRetryConfirm && !token.IsCancellationRequested)
            {
                await GameTask.NextFrame(FrameStage.Update);
            }

            if (token.IsCancellationRequested || !startRetry)
            {
                return false;
            }
        }
    }

    protected override void OnInit()
    {
        destroyCancel = new CancellationTokenSource();
        destroyToken = destroyCancel.Token;
        patchedCatalogVersion = Preferences.GetString(PatchCatalogVersion);
        EventHelper.On(this);
    }

    protected override void OnRelease()
    {
        IsReady = false;
        EventHelper.Off(this);
        if (destroyCancel is not null)
        {
            // Cancel before disposing: the polling loops hold copies of the token and stop only
            // when it reads as cancelled.
            destroyCancel.Cancel();
            destroyCancel.Dispose();
            destroyCancel = null;
        }
    }

    /// <summary>Fixes what the rewriting rule reads; it does not change while the asset-delivery layer calls it.</summary>
    internal void ConfigureRewriting(string host, string buildVersion, StringKeyColle? installed)
    {
        // The host must end with a slash, as none is added. With HOST/ and build 1.2.0 the folder
        // is 1.2.0/ and the prefix HOST/1.2.0/a. The host's length is the insertion point, so
        // HOST/a/x becomes HOST/1.2.0/a/x.
        defaultRemotePatchHost = host;
        patchSpaceUrlEnd = host.Length;
        bundleFolderPattern = buildVersion + "/";
        remotePatchIncludePath = host + bundleFolderPattern + "a";
        installedBundleColle = installed;
    }

    /// <summary>The address-rewriting rule the asset-delivery layer applies to every location before it loads.</summary>
    internal string TransformInternalId(ResourceLocation location)
    {
        var address = location.InternalId;
        if (location.Data is not BundleRequestOptions || !address.StartsWith(HttpsStart, StringComparison.Ordinal))
        {
            return address;
        }

        // Testing for the version folder first keeps it from being inserted twice. An installed
        // bundle is pointed at the shipped files: HOST/1.2.0/a/x becomes the StreamingAssets path
        // ending in /a/x. The set is asked for the full address, so its keys must include host and
        // folder.
        if (bundleFolderPattern.Length == 0 || address.StartsWith(remotePatchIncludePath, StringComparison.Ordinal))
        {
            return installedBundleColle is not null && installedBundleColle.Contians(address)
                ? address.Replace(remotePatchIncludePath, streamingAssetsBundlePath, StringComparison.Ordinal)
                : address;
        }

        // Only addresses on the patch host move into its version folder; another host's address is not ours to edit.
        return address.StartsWith(defaultRemotePatchHost, StringComparison.Ordinal)
            ? address.Insert(patchSpaceUrlEnd, bundleFolderPattern)
            : address;
    }

    /// <summary>
    /// Updates all changed catalogs, but only when the main one is among them; otherwise the step
    /// succeeds with nothing updated. A failed operation sets main code 1 or 2, while destruction
    /// returns false without a code.
    /// </summary>
    private async GameTask<bool> CheckUpdateCatalog()
    {
        var token = destroyToken;
        var delivery = ContentDelivery.Current;
        var check = delivery.CheckForCatalogUpdates();
        var started = Time.RealtimeSinceStartup;
        while (!check.IsDone && !token.IsCancellationRequested)
        {
            SetTimedProgress(ProgressPhase.CheckForCatalogUpdates, started);
            await GameTask.NextFrame(FrameStage.Update);
        }

        if (token.IsCancellationRequested)
        {
            check.Release();
            return false;
        }

        if (check.Status != OperationStatus.Succeeded)
        {
            lastMainErrorCode = (long)MainErrorCode.CheckForCatalogUpdatesFailed;
            lastOperationException = check.OperationException;
            Log.Error("Check for catalog updates error, ex: " + check.OperationException?.Message);
            check.Release();
            return false;
        }

        var catalogs = check.Result ?? [];
        check.Release();
        SetProgress(ProgressPhase.CheckForCatalogUpdates, 1f);
        if (!catalogs.Contains(DeliverySettings.MainCatalogName))
        {
            // The skipped phase still goes to 1, so a display that adds up the phases can reach
            // its end.
            SetProgress(ProgressPhase.UpdateCatalogFile, 1f);
            return true;
        }

        var update = delivery.UpdateCatalogs(catalogs);
        started = Time.RealtimeSinceStartup;
        while (!update.IsDone && !token.IsCancellationRequested)
        {
            SetTimedProgress(ProgressPhase.UpdateCatalogFile, started);
            await GameTask.NextFrame(FrameStage.Update);
        }

        if (token.IsCancellationRequested)
        {
            update.Release();
            return false;
        }

        if (update.Status == OperationStatus.Succeeded)
        {
            SetProgress(ProgressPhase.UpdateCatalogFile, 1f);
            update.Release();
            return true;
        }

        lastMainErrorCode = (long)MainErrorCode.UpdateCatalogsFailed;
        lastOperationException = update.OperationException;
        Log.Error("Update catalogs error, ex: " + update.OperationException?.Message);
        update.Release();
        return false;
    }

    /// <summary>
    /// Asks for the size before fetching anything: 0 succeeds at once, a negative size fails with
    /// code 4, and only a positive one starts the download.
    /// </summary>
    private async GameTask<bool> PreDownload()
    {
        var token = destroyToken;
        var delivery = ContentDelivery.Current;
        var keys = preLabels.Cast<object>().ToList();
        var sizeHandle = delivery.GetDownloadSizeAsync(keys);
        var started = Time.RealtimeSinceStartup;
        while (!sizeHandle.IsDone && !token.IsCancellationRequested)
        {
            SetTimedProgress(ProgressPhase.FetchDownloadSize, started);
            await GameTask.NextFrame(FrameStage.Update);
        }

        if (token.IsCancellationRequested)
        {
            sizeHandle.Release();
            return false;
        }

        if (sizeHandle.Status != OperationStatus.Succeeded)
        {
            lastMainErrorCode = (long)MainErrorCode.GetPreloadDownloadSizeFailed;
            lastOperationException = sizeHandle.OperationException;
            sizeHandle.Release();
            Log.Error("Get addressable preload download size failed, ex: " + lastOperationException?.Message);
            return false;
        }

        var size = sizeHandle.Result;
        sizeHandle.Release();
        if (size < 0)
        {
            lastMainErrorCode = (long)MainErrorCode.GetPreloadDownloadBytesFailed;
            Log.Error("Get addressable preload download size error, bytes < 0");
            return false;
        }

        SetProgress(ProgressPhase.FetchDownloadSize, 1f);
        if (size == 0)
        {
            SetProgress(ProgressPhase.DownloadUpdateFiles, 1f);
            return true;
        }

        // Gives listeners the total size, with 0 bytes done, before the download has begun.
        PreDownloading.Fire(e => e.status = new DownloadStatus(size, 0, false));
        var download = delivery.DownloadDependenciesAsync(keys, MergeMode.Union);
        while (!download.IsDone && !token.IsCancellationRequested)
        {
            // Ends the polling on a failure even if the handle does not yet report being done; the
            // code after the loop records it.
            if (download.Status == OperationStatus.Failed)
            {
                break;
            }

            var status = download.GetDownloadStatus();
            SetProgress(ProgressPhase.DownloadUpdateFiles, status.Percent);
            PreDownloading.Fire(e => e.status = status);
            await GameTask.NextFrame(FrameStage.Update);
        }

        if (token.IsCancellationRequested)
        {
            download.Release();
            return false;
        }

        if (download.Status == OperationStatus.Succeeded)
        {
            // The download can finish between two polls, so the last status is sent once more;
            // listeners could otherwise miss the final figures.
            SetProgress(ProgressPhase.DownloadUpdateFiles, 1f);
            var final = download.GetDownloadStatus();
            PreDownloading.Fire(e => e.status = final);
            download.Release();
            return true;
        }

        lastMainErrorCode = (long)MainErrorCode.DownloadDependenciesFailed;
        lastOperationException = download.OperationException;
        Log.Error("Download preload content failed, ex: " + lastOperationException?.Message);
        download.Release();
        return false;
    }

    private void HandleError()
    {
        lastSubErrorCode = (long)Classify(lastOperationException ?? lastOtherException);

        IsNoSpaceError = lastSubErrorCode == (long)SubErrorCode.DeviceNoSpace;
        if (lastMainErrorCode != 0 || lastSubErrorCode != 0)
        {
            // Set before the event, so a handler that calls Restart while it is being fired is not
            // overruled.
            waitRetryConfirm = true;
            DownloadInitFail.Fire(e => e.errorCode = ErrorCode);
        }
    }

    /// <summary>The sub code of a failure's exception: full storage, another input/output error, or anything else.</summary>
    internal static SubErrorCode Classify(Exception? exception)
    {
        // A null exception also ends here, so a failure without one gets the sub code 1003.
        if (exception is not IOException io)
        {
            return SubErrorCode.OtherError;
        }

        foreach (var phrase in s_noSpacePhrases)
        {
            if (io.Message.Contains(phrase, StringComparison.OrdinalIgnoreCase))
            {
                return SubErrorCode.DeviceNoSpace;
            }
        }

        return SubErrorCode.IOError;
    }

    /// <summary>
    /// Shows elapsed time against an estimate, not real progress. In the first phase 0.75 of 1.5
    /// seconds gives 0.5; from 1.5 seconds on it stays at 1 while the operation may still be
    /// running.
    /// </summary>
    private void SetTimedProgress(ProgressPhase phase, double startedSeconds)
    {
        var elapsed = (float)(Time.RealtimeSinceStartup - startedSeconds);
        var estimate = s_estimates[(int)phase];
        SetProgress(phase, elapsed >= estimate ? 1f : elapsed / estimate);
    }

    /// <summary>
    /// Progress only rises within a round: 0.4 after 0.6 is dropped and fires no event. NaN needs
    /// its own test, because its comparison with the old value is false and it would be stored.
    /// </summary>
    private void SetProgress(ProgressPhase phase, float value)
    {
        if (processProgressList is null || float.IsNaN(value) || value <= processProgressList[(int)phase])
        {
            return;
        }

        processProgressList[(int)phase] = value;
        LoadingProgressUpdate.Fire();
    }
}
