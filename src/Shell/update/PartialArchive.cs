using Vorn.Engine.Logging;
using EngineWebRequest = Vorn.Engine.Networking.WebRequest;

namespace Vorn.Shell.Update;

/// <summary>
/// The update archive in the cache between runs, held against what the server says it serves now. A partial or
/// whole local copy counts only while the validator kept beside it names the server's current archive; anything
/// else is a copy of an archive that was replaced, and is started over rather than resumed or unpacked.
/// </summary>
public static class PartialArchive
{
    /// <summary>
    /// After a successful probe of the remote archive: keeps the local copy at <paramref name="archivePath"/>
    /// when it belongs to the archive the probe describes, or else deletes it, and keeps the probe's validator
    /// beside it for the download's If-Range and the check before unpacking. Returns the bytes of the local copy
    /// that still count. A server that names its files by no validator leaves nothing to compare: a shorter copy
    /// is resumed as before, but a copy as long as the archive is never taken as finished on its length alone.
    /// Main thread.
    /// </summary>
    /// <param name="expectedDigest">The digest the version configuration gives for the archive ("sha-256=:base64:"), or null.</param>
    /// <exception cref="InvalidDataException">The configuration's digest is not in that form.</exception>
    public static long Reconcile(string archivePath, EngineWebRequest probe, string? expectedDigest = null)
    {
        ArchiveDigest? expected = null;
        if (!string.IsNullOrEmpty(expectedDigest))
        {
            expected = ArchiveDigest.Parse(expectedDigest)
                       ?? throw new InvalidDataException(string.Format("The digest of {0} in the version configuration is not \"sha-256=:base64:\"", Path.GetFileName(archivePath)));
        }
        ArchiveValidator remote = ArchiveValidator.FromResponse(probe) with { Expected = expected };
        long local = File.Exists(archivePath) ? new FileInfo(archivePath).Length : 0;
        if (local > 0)
        {
            ArchiveValidator? kept = ArchiveValidator.Load(archivePath);
            bool same = remote.SameState(kept);
            bool tooLong = remote.Length >= 0 && local > remote.Length;
            bool keep = !tooLong && (same || (remote.IsEmpty && (remote.Length < 0 || local < remote.Length)));
            if (!keep)
            {
                Log.Warning(string.Format("Archive {0} changed on the server; starting it over", Path.GetFileName(archivePath)));
                File.Delete(archivePath);
                local = 0;
            }
        }
        if (remote.IsWorthKeeping)
            remote.Save(archivePath);
        else
            ArchiveValidator.Delete(archivePath);
        return local;
    }

    /// <summary>
    /// Before unpacking: when a digest of the archive is known (from the server or the version configuration),
    /// the archive must match it (both, when both gave one); throws <see cref="InvalidDataException"/> naming the
    /// archive otherwise. Reads the whole archive: call it on the unpacking worker.
    /// </summary>
    public static void VerifyDigest(string archivePath)
    {
        ArchiveValidator? kept = ArchiveValidator.Load(archivePath);
        kept?.Digest?.Verify(archivePath);
        if (kept?.Expected is { } expected && !expected.Equals(kept.Digest))
            expected.Verify(archivePath);
    }
}
