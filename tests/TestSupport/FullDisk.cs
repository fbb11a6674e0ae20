namespace StreetChain.Tests.Support;

/// <summary>
/// A disk that can fill up, for the file writers' seams: while <see cref="Full"/> is set, a file opened through
/// <see cref="Open"/> takes only the first half of what is written to it and then fails as a full disk does
/// (the half stays in the file, as the system leaves it); otherwise files are written as usual. Shared as source
/// by the test projects that write files.
/// </summary>
internal sealed class FullDisk
{
    public bool Full { get; set; } = true;

    /// <summary>How many writes failed.</summary>
    public int Refused { get; private set; }

    public Stream Open(string file, FileMode mode) => new Filling(new FileStream(file, mode, FileAccess.Write, FileShare.Read), this);

    private sealed class Filling(FileStream inner, FullDisk disk) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (!disk.Full) { inner.Write(buffer); return; }
            inner.Write(buffer[..(buffer.Length / 2)]);
            inner.Flush();
            disk.Refused++;
            throw new IOException("No space left on device", 28); // ENOSPC, as the runtime hands it on
        }

        public override void Flush() => inner.Flush();
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
