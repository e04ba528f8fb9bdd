using System.Buffers.Binary;

namespace Spotless.Fuzz;

/// <summary>
/// Random edits of a sequence (the bytes of a file, or the characters of a text before it is encoded):
/// elements changed, inserted and deleted, pieces that matter to the format put in, spans duplicated,
/// moved or cut off, the input truncated. The sequence never grows past a given length.
/// </summary>
public static class Mutations
{
    /// <summary>Applies <paramref name="rounds"/> random edits.</summary>
    /// <param name="change">A changed element (a flipped bit, another character).</param>
    /// <param name="pieces">Runs that matter to the format: delimiters, quotes, line breaks, marks, record bytes.</param>
    public static void Apply<T>(Random rng, List<T> items, int rounds, Func<Random, T, T> change,
        IReadOnlyList<T[]> pieces, int maxLength)
    {
        for (var r = 0; r < rounds; r++)
        {
            var n = items.Count;
            var at = rng.Next(n + 1);
            switch (rng.Next(10))
            {
                case 0 or 1 when n > 0:
                    for (var k = rng.Next(1, 4); k > 0; k--)
                    {
                        var p = Math.Min(n - 1, at + rng.Next(-2, 3));
                        if (p >= 0) items[p] = change(rng, items[p]);
                    }
                    break;
                case 2 or 3:
                {
                    var piece = pieces[rng.Next(pieces.Count)];
                    for (var k = rng.Next(4) == 0 ? rng.Next(2, 6) : 1; k > 0; k--) items.InsertRange(at, piece);
                    break;
                }
                case 4 when n > 0:
                    items.RemoveRange(Math.Min(at, n - 1), Math.Min(n - Math.Min(at, n - 1), SpanLength(rng, n)));
                    break;
                case 5 when n > 0:
                {
                    // A span repeated: sometimes many times, which is how inputs get past the readers' buffers.
                    var start = rng.Next(n);
                    var span = items.GetRange(start, Math.Min(n - start, SpanLength(rng, n)));
                    var times = rng.Next(8) == 0 ? rng.Next(2, 200) : 1;
                    for (var k = 0; k < times && items.Count + span.Count <= maxLength; k++) items.InsertRange(at, span);
                    break;
                }
                case 6 when n > 1:
                {
                    var start = rng.Next(n);
                    var span = items.GetRange(start, Math.Min(n - start, SpanLength(rng, n)));
                    items.RemoveRange(start, span.Count);
                    items.InsertRange(rng.Next(items.Count + 1), span);
                    break;
                }
                case 7 when n > 0 && rng.Next(3) == 0:
                    items.RemoveRange(at == n ? n - 1 : at, n - (at == n ? n - 1 : at));
                    break;
                case 8 when n > 0:
                {
                    var piece = pieces[rng.Next(pieces.Count)];
                    var p = Math.Min(at, n - 1);
                    items.RemoveRange(p, Math.Min(piece.Length, n - p));
                    items.InsertRange(p, piece);
                    break;
                }
                default:
                    items.Insert(at, change(rng, n > 0 ? items[rng.Next(n)] : default!));
                    break;
            }
            if (items.Count > maxLength) items.RemoveRange(maxLength, items.Count - maxLength);
        }
    }

    /// <summary>Mostly short spans, now and then a long one.</summary>
    private static int SpanLength(Random rng, int n) => rng.Next(4) == 0 ? rng.Next(1, Math.Max(2, n / 2)) : rng.Next(1, 17);

    /// <summary>A bit flipped, or now and then any byte.</summary>
    public static byte ChangeByte(Random rng, byte b) => rng.Next(4) == 0 ? (byte)rng.Next(256) : (byte)(b ^ (1 << rng.Next(8)));

    private static readonly int[] Interesting = [0, 1, -1, 2, 16, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, 0x7FFFFFF0, 1_000_000, 2_000_000_000];

    /// <summary>
    /// Overwrites 32-bit little-endian numbers at random places with values that make lengths, counts and
    /// ids lie: zero, one, the extremes, a little more than the input holds.
    /// </summary>
    public static void ForgeNumbers(Random rng, byte[] bytes, int count)
    {
        if (bytes.Length < 4) return;
        for (var k = 0; k < count; k++)
        {
            var at = rng.Next(bytes.Length - 3);
            var value = rng.Next(3) switch
            {
                0 => Interesting[rng.Next(Interesting.Length)],
                1 => bytes.Length + rng.Next(-8, 64),
                _ => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)) + rng.Next(-3, 4),
            };
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        }
    }

    /// <summary>The bytes' head followed by another input's tail, each cut at a random place.</summary>
    public static byte[] Splice(Random rng, byte[] head, byte[] tail) =>
        [.. head.AsSpan(0, rng.Next(head.Length + 1)), .. tail.AsSpan(rng.Next(tail.Length + 1))];

    /// <summary>One of the items, picked at random.</summary>
    public static T Pick<T>(this Random rng, IReadOnlyList<T> items) => items[rng.Next(items.Count)];
}
