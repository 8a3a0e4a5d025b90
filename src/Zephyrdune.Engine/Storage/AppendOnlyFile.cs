using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zephyrdune.Engine;

/// <summary>A file opened in the operating system's append mode: every write lands at the current end of the file,
/// whoever else appends to it, so no writer overwrites another's bytes.</summary>
/// <remarks>.NET's own append mode only seeks to the end once at open; two writers then share one offset.</remarks>
internal sealed class AppendOnlyFile : IDisposable
{
    private readonly SafeFileHandle? _unix;
    private readonly FileStream? _other;

    private AppendOnlyFile(SafeFileHandle? unix, FileStream? other)
    {
        _unix = unix;
        _other = other;
    }

    /// <summary>Opens or creates the file for appending (owner read-write, others read on Unix).</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static AppendOnlyFile Open(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var (append, create, closeOnExec) = OperatingSystem.IsLinux() ? (0x400, 0x40, 0x80000) : (0x8, 0x200, 0x1000000);
            const int writeOnly = 0x1;
            int fd = Native.open(NulTerminated(path), writeOnly | append | create | closeOnExec, 0b110_100_100);
            if (fd < 0)
                throw Failure(Marshal.GetLastPInvokeError(), path);
            return new AppendOnlyFile(new SafeFileHandle(fd, ownsHandle: true), null);
        }
        // Elsewhere .NET's append mode is the best on offer: one writer per file keeps every line.
        return new AppendOnlyFile(null, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1));
    }

    /// <summary>The file's current length in bytes.</summary>
    public long Length => _unix is not null ? RandomAccess.GetLength(_unix) : _other!.Length;

    /// <summary>Appends all of <paramref name="bytes"/>, in as few system calls as the system allows.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (_other is not null)
        {
            _other.Write(bytes);
            _other.Flush();
            return;
        }
        while (!bytes.IsEmpty)
        {
            nint written = Native.write(_unix!, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (written < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == Native.EINTR)
                    continue;
                throw Failure(errno, "the log file");
            }
            bytes = bytes[(int)written..];
        }
    }

    public void Dispose()
    {
        _unix?.Dispose();
        _other?.Dispose();
    }

    private static byte[] NulTerminated(string path)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    private static Exception Failure(int errno, string what)
    {
        var message = $"Could not append to {what}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno is Native.EACCES or Native.EPERM or Native.EROFS ? new UnauthorizedAccessException(message) : new IOException(message);
    }

    private static class Native
    {
        public const int EPERM = 1;
        public const int EINTR = 4;
        public const int EACCES = 13;
        public const int EROFS = 30;

        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern nint write(SafeFileHandle fd, ref byte buffer, nint count);
    }
}
