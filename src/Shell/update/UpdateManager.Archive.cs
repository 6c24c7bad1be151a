using System.Collections;
using Vorn.Engine.Logging;
using Vorn.Engine.Settings;
using Vorn.Shell.Core;
using EngineWebRequest = Vorn.Engine.Networking.WebRequest;

namespace Vorn.Shell.Update;

// The archive: download with resume, then the unzip worker and the check worker.
public partial class UpdateManager
{
    // Stops a running worker when the manager goes away; one source per manager, since a manager is one run.
    private readonly CancellationTokenSource _workerStop = new();
    private EngineWebRequest? _zipRequest;
    private DownloadHandlerFileRange? _zipHandler;
    private bool _isDownloadingZip;
    private Thread? _unzipThread;
    private Thread? _md5Thread;
    // Published by the workers with Volatile.Write (release) after their Error and progress writes, and read by
    // the main thread with Volatile.Read (acquire) before it reads Error.
    private bool _isUnzipComplete;
    private bool _isMd5Complete;

    /// <summary>
    /// Seconds the archive download may go without receiving a single byte before it fails (retryably); the
    /// download as a whole has no time limit.
    /// </summary>
    public float ArchiveStallTimeOut = 30f;

    /// <summary>Starts the archive download; the confirmation dialog calls it after <see cref="EUpdateEvent.NeedUpdateRes"/>.</summary>
    public void StartDownloadRes()
    {
        BroadcastEvent(EUpdateEvent.StartUpdateRes);
        StartCoroutine(DownloadArchive());
    }

    private IEnumerator DownloadArchive()
    {
        UpdateProgress.sizeDownloaded = 0;
        UpdateProgress.progress = 0;
        EngineWebRequest? request = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_localZipPath)!);
            Log.Info(string.Format("Start Download {0}", _remoteZipUrl));
            request = EngineWebRequest.Get(_remoteZipUrl);
            request.StallTimeoutSeconds = ArchiveStallTimeOut;
            _zipHandler = new DownloadHandlerFileRange(_localZipPath, request);
            request.DownloadHandler = _zipHandler;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error = e.Message;
            request?.Dispose();
            _zipHandler = null;
            BroadcastEvent(EUpdateEvent.UpdateFailed);
            yield break;
        }

        _isDownloadingZip = true;
        _zipRequest = request;
        yield return request.Send();

        string? error = request.Error;
        if (error is not null)
            Error = error;
        _isDownloadingZip = false;
        _zipRequest = null;
        _zipHandler = null;
        // Closes the archive file, so the unpack can read it whole; a partial one stays for the next attempt.
        request.Dispose();
        if (error is null)
        {
            StartUnzipRes();
            yield break;
        }
        Log.Error(string.Format("Download {0} - {1}", _remoteZipUrl, error));
        BroadcastEvent(EUpdateEvent.UpdateFailed);
    }

    private void StartUnzipRes()
    {
        long length;
        try
        {
            length = new FileInfo(_localZipPath).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Also the archive that was never there (a probe without a usable length): a failed unpack.
            Error = e.Message;
            BroadcastEvent(EUpdateEvent.UpdateFailed);
            return;
        }
        if (!HasEnoughSpace(Triple(length)))
        {
            BroadcastEvent(EUpdateEvent.ShortOfSpace);
            return;
        }
        _isUnzipComplete = false;
        BroadcastEvent(EUpdateEvent.StartUnzipRes);
        PersistentSettings.SetInt(IsUnzippingKey, 1);

        string archive = _localZipPath;
        string target = Path.GetDirectoryName(archive)!;
        CancellationToken stop = _workerStop.Token;
        _unzipThread = new Thread(() => Unzip(archive, target, stop)) { IsBackground = true, Name = "Update unzip" };
        _unzipThread.Start();
    }

    private void Unzip(string archive, string target, CancellationToken stop)
    {
        UpdateProgressInfo info = UpdateProgress;
        Volatile.Write(ref info.progress, 0f);
        Error = "";
        try
        {
            PartialArchive.VerifyDigest(archive);
            FileUtilEx.DecompressToDirectory(archive, target, ref info.progress, stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
        Volatile.Write(ref _isUnzipComplete, true);
    }

    private void OnUnzipFinished()
    {
        _unzipThread = null;
        if (Error.Length == 0)
        {
            // The check's flag goes up before the unpack's comes down, so that whenever the process ends the
            // next start owes one of the two steps, never neither.
            PersistentSettings.SetInt(IsChckingMd5Key, 1);
            PersistentSettings.SetInt(IsUnzippingKey, 0);
            DeleteArchive();
            CheckMd5();
            return;
        }
        ForgetUnverifiedManifest();
        PersistentSettings.SetInt(IsUnzippingKey, 0);
        DeleteArchive();
        BroadcastEvent(EUpdateEvent.UpdateFailed);
    }

    private void CheckMd5()
    {
        PersistentSettings.SetInt(IsChckingMd5Key, 1);
        _isMd5Complete = false;
        BroadcastEvent(EUpdateEvent.CheckMd5);
        string folder = _cacheFolder;
        CancellationToken stop = _workerStop.Token;
        _md5Thread = new Thread(() => VerifyFiles(folder, stop)) { IsBackground = true, Name = "Update check" };
        _md5Thread.Start();
    }

    private void VerifyFiles(string folder, CancellationToken stop)
    {
        UpdateProgressInfo info = UpdateProgress;
        Error = "";
        try
        {
            string manifestPath = Path.Combine(folder, UpdateManifest.FileName);
            if (!File.Exists(manifestPath))
            {
                Error = "CheckMd5 failed: No update manifest!";
            }
            else if (UpdateSignature.Check(folder) is { } refused)
            {
                Error = refused;
            }
            else
            {
                var manifest = new UpdateManifest();
                manifest.Load(manifestPath);
                Volatile.Write(ref info.progress, 0f);
                int count = manifest.ItemsDict.Count;
                int k = 0;
                foreach (UpdateItem item in manifest.ItemsDict.Values)
                {
                    if (stop.IsCancellationRequested)
                        return;
                    string md5 = CryptoUtils.MD5File(Path.Combine(folder, item.fileName));
                    if (!string.Equals(md5, item.md5, StringComparison.Ordinal))
                    {
                        Error = "Md5 Mismatch: " + item.fileName;
                        break;
                    }
                    k++;
                    Volatile.Write(ref info.progress, (float)k / count);
                }
            }
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
        Volatile.Write(ref _isMd5Complete, true);
    }

    private void OnMd5Finished()
    {
        _md5Thread = null;
        if (Error.Length == 0)
        {
            PersistentSettings.SetInt(IsChckingMd5Key, 0);
            BroadcastEvent(EUpdateEvent.UpdateComplete);
            return;
        }
        ForgetUnverifiedManifest();
        PersistentSettings.SetInt(IsChckingMd5Key, 0);
        if (_checkVerAgain)
            CheckUpdate();
        else
            BroadcastEvent(EUpdateEvent.UpdateFailed);
    }
}
