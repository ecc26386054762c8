using System.Globalization;
using Engine.Logging;
using QPL.Core;
using QPL.Modules.Services;
using Sorvane.Core.Util;

namespace Sorvane.Sdk;

/// <summary>Uploads the game's files to the platform's storage under a name the storage service checks by its signature.</summary>
public sealed class AppSdkStorageManager
{
    /// <summary>The storage service's shared signing suffix (a setting).</summary>
    internal static string _MD5Post => SdkSettings.StorageSuffix;

    /// <summary>
    /// Uploads the file at <paramref name="path"/> under its file name for the given time; the completion hears
    /// (true, the download address) or (false, "") once the upload has ended either way.
    /// </summary>
    public void UploadFile(string path, QPLStorageShelfTime validity, Action<bool, string>? completed = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var uploader = AppSDKManager.Instance!.Core.GetPreparedStorage().GetCDNUploader();
        var name = Path.GetFileName(path);
        var signature = (AppSDKManager.GetGameID() + name + _MD5Post).ToMD5();
        uploader.Upload(new QPLStorageFile(name, signature, path), validity, new UploadResultImpl(path) { completedHandle = completed });
    }

    /// <summary>The upload's listener: logs its progress and failure and ends it for the caller.</summary>
    public sealed class UploadResultImpl(string sourcePath) : QPLCDNUploaderListener
    {
        public string sourcePath = sourcePath ?? string.Empty;
        public Action<bool, string>? completedHandle;

        public void OnStart()
        {
        }

        public void OnProgress(long bytesTransferred, long totalByteCount) =>
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Storage.OnProgress  {0}/{1}={2}", bytesTransferred, totalByteCount,
                totalByteCount == 0 ? 0f : (float)bytesTransferred / totalByteCount));

        public void OnSuccess(string downloadUrl) => completedHandle?.Invoke(true, downloadUrl);

        public void OnFailure(QPLError error)
        {
            Log.Error("Upload " + Path.GetFileName(sourcePath) + " Error: " + error.GetReadableUniqueCode());
            completedHandle?.Invoke(false, string.Empty);
        }
    }
}
