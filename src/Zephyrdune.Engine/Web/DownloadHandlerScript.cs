namespace Zephyrdune.Engine;

/// <summary>
/// Takes a successful reply's body chunk by chunk as it arrives, through a receive buffer its owner supplies, instead
/// of the request keeping it. Set it as a request's <see cref="WebRequest.DownloadHandler"/>. Its hooks run on the
/// transfer's thread, one at a time; a reply with an error status is kept by the request as usual and never reaches them.
/// </summary>
public abstract class DownloadHandlerScript
{
    /// <summary>A handler whose chunks arrive in <paramref name="preallocatedBuffer"/> (at most its length at a time).</summary>
    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
            throw new ArgumentException("The receive buffer must not be empty.", nameof(preallocatedBuffer));
        Buffer = preallocatedBuffer;
    }

    /// <summary>The receive buffer the transfer fills before each <see cref="ReceiveData"/>.</summary>
    public byte[] Buffer { get; }

    /// <summary>The handler's own progress from 0 to 1.</summary>
    public float Progress => GetProgress();

    /// <summary>The body the handler keeps, handed out as the request's data; null when it keeps none.</summary>
    protected internal virtual byte[]? GetData() => null;

    /// <summary>Takes the first <paramref name="dataLength"/> bytes of <paramref name="data"/>; false stops the transfer,
    /// which then ends as a data-processing error.</summary>
    protected internal virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>Runs once the whole body has arrived (not after a failed or stopped transfer).</summary>
    protected internal virtual void CompleteContent()
    {
    }

    /// <summary>The handler's own measure of progress; 0 unless a subclass knows better.</summary>
    protected internal virtual float GetProgress() => 0f;
}
