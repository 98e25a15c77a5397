/*
 * Decodes UTF-8 bytes into characters for a text writer, keeping one decoder and one buffer across
 * writes, so writes must come in order and one at a time.
 */
using System.Text;

namespace TwinThrottle.Desktop;

/// <summary>A write-only stream of UTF-8 bytes onto a text writer (standard output when a caller gave a writer, not a stream).</summary>
public sealed class TextWriterStream : Stream
{
    private readonly TextWriter _writer;
    /// <summary>
    /// Keeps a character cut between two writes: for é (C3 A9), C3 alone yields nothing and A9 in
    /// the next write completes it.
    /// </summary>
    private readonly Decoder _decoder = new UTF8Encoding(false).GetDecoder();
    private char[] _chars = new char[256];

    public TextWriterStream(TextWriter writer) => _writer = writer;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        int need = _decoder.GetCharCount(buffer, flush: false);
        // At least doubles, so a need of 300 gives 512 and 2000 gives 2000; old contents are
        // already written out.
        if (need > _chars.Length) _chars = new char[Math.Max(need, _chars.Length * 2)];
        int n = _decoder.GetChars(buffer, _chars, flush: false);
        _writer.Write(_chars, 0, n);
    }

    /// <summary>
    /// Bytes of an unfinished character stay in the decoder.
    /// </summary>
    public override void Flush() => _writer.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
