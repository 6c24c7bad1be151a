using System.Collections;
using Vorn.Engine.Logging;
using Vorn.Engine.Networking;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using EngineWebRequest = Vorn.Engine.Networking.WebRequest;

namespace Vorn.Shell.Update;

/// <summary>
/// The update scene's HTTP helper: fetches short texts (the version configuration) with a fixed number of
/// attempts, and saves a response to a file. Runs its requests in frame routines on the main thread.
/// </summary>
public class WebDownloader : Behaviour
{
    /// <summary>The text handed to a text download's callback after its last failed attempt.</summary>
    public const string ErrorText = "error";

    private static WebDownloader? s_instance;

    /// <summary>Attempts per text download.</summary>
    public int TryCount = 3;

    /// <summary>Time limit of each attempt, in seconds, for the whole request.</summary>
    public int TimeOut = 8;

    /// <summary>The live downloader, or null.</summary>
    public static WebDownloader? Get() => s_instance;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

    /// <summary>
    /// Fetches the text at <paramref name="uri"/> and hands it to <paramref name="callback"/> on a later frame,
    /// or <see cref="ErrorText"/> once every attempt failed. A server that answers the text "error" looks the
    /// same as a failure.
    /// </summary>
    public void DownloadText(string uri, Action<string>? callback) => StartCoroutine(DownloadingText(uri, callback));

    /// <summary>
    /// Saves the body at <paramref name="uri"/> as <paramref name="path"/> under the writable data folder,
    /// replacing the file. The outcome goes to the log; <paramref name="callback"/> runs after a successful save
    /// only (nothing waits on a failed one, and the previous file is left as it was).
    /// </summary>
    public void DownloadFile(string uri, string path, Action? callback) => StartCoroutine(DownloadingFile(uri, path, callback));

    /// <summary>The routine behind <see cref="DownloadText"/>: up to <see cref="TryCount"/> attempts, no pause between them.</summary>
    public IEnumerator DownloadingText(string uri, Action<string>? callback)
    {
        for (int attempts = 0; attempts < TryCount; attempts++)
        {
            using EngineWebRequest request = EngineWebRequest.Get(uri);
            request.TimeoutSeconds = TimeOut;
            yield return request.Send();
            if (request.Error is null)
            {
                callback?.Invoke(request.Text);
                yield break;
            }
            Log.Error(string.Format("Download {0}, Error:{1}", uri, request.Error));
        }
        callback?.Invoke(ErrorText);
    }

    /// <summary>The routine behind <see cref="DownloadFile"/>: one attempt.</summary>
    public IEnumerator DownloadingFile(string uri, string path, Action? callback)
    {
        string fullPath = System.IO.Path.Combine(Application.PersistentDataPath, path);
        FileReceiver? receiver = FileReceiver.Open(fullPath);
        if (receiver is null)
            yield break;
        using EngineWebRequest request = EngineWebRequest.Get(uri);
        request.DownloadHandler = receiver;
        yield return request.Send();
        if (request.Error is not null)
        {
            Log.Error(request.Error);
        }
        else if (receiver.Save())
        {
            Log.Info("File successfully downloaded and saved to " + fullPath);
            callback?.Invoke();
        }
    }

    /// <summary>
    /// Streams a body into a file beside the target and moves it over the target only once the whole body
    /// arrived, so a failed download leaves the previous file intact.
    /// </summary>
    private sealed class FileReceiver : DownloadHandler
    {
        private readonly string _target;
        private readonly string _partial;
        private FileStream? _file;

        private FileReceiver(string target, FileStream file)
        {
            _target = target;
            _partial = file.Name;
            _file = file;
        }

        /// <summary>A receiver for <paramref name="target"/>, or null (logged) when its folder or file cannot be made.</summary>
        public static FileReceiver? Open(string target)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                return new FileReceiver(target, new FileStream(target + ".download", FileMode.Create, FileAccess.Write, FileShare.None));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(e.Message);
                return null;
            }
        }

        protected override bool ReceiveData(byte[] buffer, int count)
        {
            _file!.Write(buffer, 0, count);
            return true;
        }

        protected override void Complete()
        {
            _file!.Dispose();
            _file = null;
        }

        /// <summary>Puts the received body in place of the target; false (logged) when that fails.</summary>
        public bool Save()
        {
            try
            {
                File.Move(_partial, _target, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(e.Message);
                return false;
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (!disposing)
                return;
            _file?.Dispose();
            _file = null;
            File.Delete(_partial);
        }
    }
}
