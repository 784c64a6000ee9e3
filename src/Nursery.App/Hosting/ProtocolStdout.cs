using System.Runtime.InteropServices;

namespace Nursery.App.Hosting;

/// <summary>
/// Keeps the automation protocol alone on stdout: the real stdout is duplicated for the answers and
/// file descriptor 1 is pointed at stderr, so whatever native code prints (raylib's trace lines,
/// audio warnings) lands on stderr instead of in the middle of the JSON lines.
/// </summary>
static class ProtocolStdout
{
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int oldFd, int newFd);
    [DllImport("libc", SetLastError = true)] static extern unsafe nint write(int fd, byte* buf, nint count);

    public static Stream Open()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                Console.Out.Flush();
                int answers = dup(1);
                if (answers >= 0 && dup2(2, 1) >= 0) return new FdStream(answers);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Console.OpenStandardOutput();
    }

    /// <summary>Plain write(2) on a descriptor: no position of its own, so a stdout redirected to a
    /// file is appended to like any other writer's output.</summary>
    sealed class FdStream(int fd) : Stream
    {
        public override unsafe void Write(ReadOnlySpan<byte> buffer)
        {
            fixed (byte* p = buffer)
            {
                int done = 0;
                while (done < buffer.Length)
                {
                    nint n = write(fd, p + done, buffer.Length - done);
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == 4) continue; // EINTR
                        throw new IOException($"stdout write failed (errno {errno})");
                    }
                    done += (int)n;
                }
            }
        }
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
