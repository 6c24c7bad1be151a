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
        // What the entries declare is what the unpack will write; three times the archive alone is far too little
        // for an archive that compresses well.
        if (!HasEnoughSpace(Math.Max(Triple(length), DeclaredUnzippedSize(_localZipPath))))
        {
            BroadcastEvent(EUpdateEvent.ShortOfSpace);
            return;
        }
        _isUnzipComplete = false;
        BroadcastEvent(EUpdateEvent.StartUnzipRes);
        PersistentSettings.SetInt(IsUnzippingKey, 1);

        string archive = _localZipPath;
        string cache = _cacheFolder;
        CancellationToken stop = _workerStop.Token;
        _unzipThread = new Thread(() => Unzip(archive, cache, stop)) { IsBackground = true, Name = "Update unzip" };
        _unzipThread.Start();
    }

    /// <summary>The entries' declared total, or 0 when the archive cannot be read (the unpack then fails with the reason).</summary>
    private static long DeclaredUnzippedSize(string archive)
    {
        try
        {
            return FileUtilEx.GetUnzippedSize(archive);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return 0;
        }
    }

    private void Unzip(string archive, string cacheFolder, CancellationToken stop)
    {
        UpdateProgressInfo info = UpdateProgress;
        Volatile.Write(ref info.progress, 0f);
        Error = "";
        try
        {
            PartialArchive.VerifyDigest(archive);
            // A redone unpack starts from an empty staging folder, like the first one.
            UpdateStaging.Discard(cacheFolder);
            FileUtilEx.DecompressToDirectoryParallel(archive, UpdateStaging.Folder(cacheFolder), ref info.progress, stop);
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
        Log.Error(string.Format("Unzip {0}, Error:{1}", _localZipPath, Error));
        // The staged files go before the flag: a kill in between must still find them owed for removal.
        DiscardStaging();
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

    /// <summary>
    /// The check worker: verifies the staged manifest's files (a staged copy, or else the one already in place
    /// for a file the archive left unchanged), and only when every one matches moves the staged files into
    /// place under the journal.
    /// </summary>
    private void VerifyFiles(string folder, CancellationToken stop)
    {
        UpdateProgressInfo info = UpdateProgress;
        Error = "";
        try
        {
            string manifestPath = UpdateStaging.ManifestPath(folder);
            if (!File.Exists(manifestPath))
            {
                Error = "CheckMd5 failed: No update manifest!";
            }
            else if (UpdateSignature.Check(UpdateStaging.Folder(folder)) is { } refused)
            {
                Error = refused;
            }
            else
            {
                var manifest = new UpdateManifest();
                manifest.Load(manifestPath);
                Volatile.Write(ref info.progress, 0f);
                Error = ManifestCheck.FirstFailure([.. manifest.ItemsDict.Values],
                    name => UpdateStaging.CheckedPath(folder, name), info, stop);
                if (Error.Length == 0)
                {
                    UpdateStaging.DropUnlisted(folder, manifest.ItemsDict);
                    UpdateStaging.Commit(folder);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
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
        Log.Error(string.Format("CheckMd5 {0}, Error:{1}", UpdateStaging.ManifestPath(_cacheFolder), Error));
        // A move into place that failed half-way is owed to the cache, not thrown away: the retry finishes it.
        bool commitOwed = UpdateStaging.HasJournal(_cacheFolder);
        if (!commitOwed)
            DiscardStaging();
        PersistentSettings.SetInt(IsChckingMd5Key, 0);
        // One new version check after a resumed unpack, not one per failure: a broken archive on the server would
        // otherwise be fetched, unpacked and rejected for ever.
        if (_checkVerAgain && !commitOwed)
        {
            _checkVerAgain = false;
            CheckUpdate();
        }
        else
        {
            BroadcastEvent(EUpdateEvent.UpdateFailed);
        }
    }
}
