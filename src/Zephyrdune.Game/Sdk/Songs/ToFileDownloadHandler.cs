using System.Security.Cryptography;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk.Songs;

/// <summary>
/// Streams a download into a temporary file beside its target, hashing each chunk as it is written and keeping
/// nothing in memory. Only <see cref="Commit"/> puts the file in place, once it is whole and matches its digest, so an
/// interrupted or damaged download never leaves a file under the target's name. The transfer calls it on its own
/// thread, the download manager on the main thread; one lock orders them.
/// </summary>
public sealed class ToFileDownloadHandler : DownloadHandlerScript
{
    /// <summary>Tag of the handler's error lines.</summary>
    public const string TAG = "[ToFileDownloadHandler]";

    private readonly object _gate = new();
    private readonly int expected = -1;
    private readonly string filepath;
    private readonly IncrementalHash _digest = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly string? _tempPath;
    private readonly string? _md5;
    private int received;
    private FileStream? fileStream;
    private bool canceled;
    private bool _complete;

    /// <summary>A handler writing to <paramref name="filepath"/> through <paramref name="buffer"/>, for a body that must
    /// match <paramref name="md5"/> (32 hexadecimal digits in either case; blank accepts any body). An old file of that
    /// name is replaced only by <see cref="Commit"/>.</summary>
    public ToFileDownloadHandler(byte[] buffer, string filepath, string? md5 = null) : base(buffer)
    {
        ArgumentException.ThrowIfNullOrEmpty(filepath);
        this.filepath = filepath;
        _md5 = string.IsNullOrWhiteSpace(md5) ? null : md5;
        // An old file of that name stays until the new one is whole and verified: the commit replaces it in one step.
        Logger.Warning("Create new file : " + filepath);
        try
        {
            (_tempPath, fileStream) = AtomicFile.CreateTemp(filepath, async: false);
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message, TAG);
        }
    }

    /// <summary>Keeps no bytes: they went to the file.</summary>
    protected override byte[]? GetData() => null;

    /// <summary>Writes the chunk and adds it to the digest; false (which stops the transfer) without a file or when writing fails.</summary>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        lock (_gate)
        {
            if (data is null || data.Length == 0 || fileStream is null)
                return false;
            received += dataLength;
            if (canceled)
                return true;
            try
            {
                fileStream.Write(data, 0, dataLength);
                _digest.AppendData(data, 0, dataLength);
                return true;
            }
            catch (Exception ex)
            {
                Logger.Error(ex.Message, TAG);
                CancelLocked();
                return false;
            }
        }
    }

    /// <summary>The body is whole: flushes it, still under its temporary name. Only a body without a digest goes to disk
    /// now: one with a digest is checked again before every use, so a copy torn by a system crash is found and fetched again.</summary>
    protected override void CompleteContent()
    {
        lock (_gate)
        {
            Logger.Warning("File completed : " + filepath);
            if (fileStream is null || canceled)
                return;
            try
            {
                fileStream.Flush(flushToDisk: _md5 is null);
                _complete = true;
            }
            catch (Exception ex)
            {
                Logger.Error(ex.Message, TAG);
            }
        }
    }

    /// <summary>0 while the length is not known, which is always: progress comes from the request.</summary>
    protected override float GetProgress()
    {
        lock (_gate)
            return expected < 0 ? 0f : (float)received / expected;
    }

    /// <summary>Puts the whole download in place under its target name when it matches its digest; otherwise the
    /// temporary file is deleted and <paramref name="error"/> says why.</summary>
    public bool Commit(out string? error)
    {
        lock (_gate)
        {
            if (!_complete || canceled || fileStream is null || _tempPath is null)
            {
                error = "The download is not complete";
                CancelLocked();
                return false;
            }
            var digest = Convert.ToHexStringLower(_digest.GetHashAndReset());
            if (_md5 is not null && !string.Equals(digest, _md5, StringComparison.OrdinalIgnoreCase))
            {
                error = "MD5 mismatch: expected " + _md5 + ", received " + digest;
                CancelLocked();
                return false;
            }
            try
            {
                AtomicFile.Commit(_tempPath, fileStream, filepath, flushToDisk: false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = "Cannot store " + filepath + ": " + ex.Message;
                // The commit closed and removed the temporary file itself.
                canceled = true;
                fileStream = null;
                _digest.Dispose();
                return false;
            }
            fileStream = null;
            _digest.Dispose();
            error = null;
            return true;
        }
    }

    /// <summary>Stops writing and deletes the temporary file; later chunks are counted, not written. Does nothing after a commit.</summary>
    public void Cancel()
    {
        lock (_gate)
            CancelLocked();
    }

    private void CancelLocked()
    {
        if (canceled || (fileStream is null && _complete))
            return;
        Logger.Warning("File cancel : " + filepath);
        canceled = true;
        try
        {
            fileStream?.Dispose();
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message, TAG);
        }
        fileStream = null;
        if (_tempPath is not null)
            AtomicFile.Discard(_tempPath);
        _digest.Dispose();
    }
}
