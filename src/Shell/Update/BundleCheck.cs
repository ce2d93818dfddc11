using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;

namespace StoryShell.Update;

/// <summary>
/// Verification of one stored bundle, resumable across frames: the file is read once, in fixed blocks, feeding the
/// CRC-32 (of the descrambled bytes when bundles are stored scrambled) and, with signing on, the SHA-256 of the file
/// as stored; then its zip directory is opened from the file. Nothing is held in memory but one block.
/// With signing on both digests must match the entry; unsigned, a listed CRC of 0 checks nothing but the directory.
/// </summary>
public sealed class BundleCheck : IDisposable
{
    public const int BlockSize = 1 << 20;

    private readonly BundleInfo _info;
    private readonly bool _scrambled;
    private readonly bool _signed;
    private readonly string _path;
    private FileStream? _file;
    private byte[]? _block;
    private readonly System.IO.Hashing.Crc32 _crc = new();
    private readonly IncrementalHash? _sha;

    public BundleCheck(string path, BundleInfo info, bool scrambled, bool signed)
    {
        _path = path;
        _info = info;
        _scrambled = scrambled;
        _signed = signed;
        _sha = signed ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
    }

    public bool Done { get; private set; }
    public bool Passed { get; private set; }
    /// <summary>Why the bundle failed ("" when it passed or is not done).</summary>
    public string Failure { get; private set; } = "";

    /// <summary>Checks on for about <paramref name="budget"/> (at least one block); true once the result is known.</summary>
    public bool Advance(TimeSpan budget)
    {
        if (Done) return true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            if (_signed && string.IsNullOrEmpty(_info.BundleSHA256)) return Fail("no SHA-256 listed");
            _file ??= new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            _block ??= ArrayPool<byte>.Shared.Rent(BlockSize);
            do
            {
                var n = _file.Read(_block, 0, BlockSize);
                if (n == 0) return Finish();
                _sha?.AppendData(_block, 0, n);
                if (_scrambled) BundleScrambling.Apply(_block.AsSpan(0, n), BundleScrambling.Key);
                _crc.Append(_block.AsSpan(0, n));
            } while (clock.Elapsed < budget);
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(ex.Message);
        }
    }

    private bool Finish()
    {
        var crc = _crc.GetCurrentHashAsUInt32();
        if ((_signed || _info.BundleCRC != 0) && crc != _info.BundleCRC) return Fail($"CRC mismatch (expected {_info.BundleCRC}, got {crc})");
        if (_sha != null)
        {
            var got = Convert.ToHexStringLower(_sha.GetHashAndReset());
            if (!string.Equals(got, _info.BundleSHA256, StringComparison.OrdinalIgnoreCase)) return Fail("SHA-256 mismatch");
        }
        try
        {
            _file!.Position = 0;
            using var view = _scrambled ? new DescramblingStream(_file) : (Stream)new NonClosing(_file);
            using var zip = new ZipArchive(view, ZipArchiveMode.Read, leaveOpen: true);
            _ = zip.Entries.Count;
        }
        catch (InvalidDataException ex)
        {
            return Fail("not a bundle: " + ex.Message);
        }
        Passed = true;
        Done = true;
        Release();
        return true;
    }

    private bool Fail(string why)
    {
        Failure = why;
        Done = true;
        Release();
        return true;
    }

    private void Release()
    {
        _file?.Dispose();
        _file = null;
        if (_block != null) ArrayPool<byte>.Shared.Return(_block);
        _block = null;
    }

    public void Dispose()
    {
        Release();
        _sha?.Dispose();
    }

    /// <summary>Read-only seekable view of a file with every byte descrambled.</summary>
    private sealed class DescramblingStream(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            var n = inner.Read(buffer);
            BundleScrambling.Apply(buffer[..n], BundleScrambling.Key);
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private sealed class NonClosing(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
