namespace Tarn.Tests.Data;

/// <summary>
/// A text source that hands out at most <c>chunk</c> characters per read, block reads included, so rows and
/// cells cross the reader's refills wherever the chunks end.
/// </summary>
internal sealed class ChunkReader(string text, int chunk) : TextReader
{
    private int _pos;

    public override int Read(char[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

    public override int Read(Span<char> buffer)
    {
        var n = Math.Min(Math.Min(chunk, buffer.Length), text.Length - _pos);
        text.AsSpan(_pos, n).CopyTo(buffer);
        _pos += n;
        return n;
    }

    public override int ReadBlock(char[] buffer, int index, int count) => Read(buffer, index, count);

    public override int ReadBlock(Span<char> buffer) => Read(buffer);
}
