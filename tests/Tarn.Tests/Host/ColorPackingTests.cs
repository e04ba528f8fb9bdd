using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Host;

/// <summary>The vector conversion of colours to RGBA8 against the plain per-channel form, bit for bit.</summary>
public class ColorPackingTests
{
    // The conversion as the renderer always did it, channel by channel.
    private static byte Plain(float v) => float.IsNaN(v) ? (byte)0 : (byte)(v <= 0 ? 0 : v >= 1 ? 255 : v * 255f + 0.5f);

    /// <summary>Where a byte may come out one off: around 0 and 1, every k/255 and every (k + ½)/255, and the odd floats.</summary>
    private static float[] EdgeValues()
    {
        var v = new List<float>
        {
            float.NegativeInfinity, float.MinValue, -1f, -1e-30f, -float.Epsilon, -0f, 0f, float.Epsilon, 1e-30f,
            1f, BitConverter.Int32BitsToSingle(0x3F7F_FFFF), BitConverter.Int32BitsToSingle(0x3F80_0001), 2f,
            float.MaxValue, float.PositiveInfinity, float.NaN, -float.NaN, BitConverter.Int32BitsToSingle(0x7FC0_1234),
        };
        for (var k = 0; k <= 255; k++)
            foreach (var x in new[] { k / 255f, (k + 0.5f) / 255f })
                v.AddRange([x, MathF.BitDecrement(x), MathF.BitIncrement(x)]);
        return v.ToArray();
    }

    private static Rgba[] Colors(float[] values, int n, int shift) =>
        Enumerable.Range(0, n).Select(i => new Rgba(values[(i + shift) % values.Length], values[(i * 3 + 1) % values.Length],
            values[(i * 7 + 2) % values.Length], values[(i * 5 + shift + 3) % values.Length])).ToArray();

    private static float[] RandomValues(int seed, int n)
    {
        var rng = new Random(seed);
        // Half any bit pattern at all, half spread a little past 0 … 1 where the bytes are made.
        return Enumerable.Range(0, n)
            .Select(i => i % 2 == 0 ? BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next() << 1)) : rng.NextSingle() * 1.2f - 0.1f)
            .ToArray();
    }

    public static TheoryData<string, int, int> Inputs => new()
    {
        // Lengths cross the eight-colour and four-colour loops and the plain tail; the offset starts the
        // slice off a vector boundary.
        { "edge", 0, 0 }, { "edge", 1, 0 }, { "edge", 3, 1 }, { "edge", 4, 0 }, { "edge", 7, 2 }, { "edge", 8, 0 },
        { "edge", 13, 3 }, { "edge", 1600, 0 }, { "edge", 1600, 5 },
        { "random", 4099, 0 }, { "random", 4099, 1 },
    };

    private static float[] Values(string kind) => kind == "edge" ? EdgeValues() : RandomValues(20240611, 4099 * 4);

    [Theory, MemberData(nameof(Inputs))]
    public void Every_channel_gives_the_plain_bytes(string kind, int n, int offset)
    {
        var colors = Colors(Values(kind), n + offset, offset);
        var bytes = new byte[(n + offset) * 4 + 4];
        Array.Fill(bytes, (byte)0xAB);

        ColorPacking.Pack(colors.AsSpan(offset), bytes.AsSpan(offset * 4, n * 4));

        for (var i = 0; i < n; i++)
        {
            var c = colors[offset + i];
            var at = (offset + i) * 4;
            Assert.Equal((Plain(c.R), Plain(c.G), Plain(c.B), Plain(c.A)), (bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]));
        }
        // Nothing written outside the slice.
        Assert.All(bytes.Take(offset * 4).Concat(bytes.Skip((offset + n) * 4)), b => Assert.Equal(0xAB, b));
    }

    [Theory, MemberData(nameof(Inputs))]
    public void Alpha_only_gives_the_plain_alpha_and_keeps_every_other_byte(string kind, int n, int offset)
    {
        var colors = Colors(Values(kind), n + offset, offset);
        var before = new byte[(n + offset) * 4 + 4];
        new Random(n).NextBytes(before);
        var bytes = (byte[])before.Clone();

        ColorPacking.PackAlpha(colors.AsSpan(offset), bytes.AsSpan(offset * 4, n * 4));

        for (var j = 0; j < bytes.Length; j++)
        {
            var i = j / 4 - offset;
            var isAlpha = j % 4 == 3 && i >= 0 && i < n;
            Assert.Equal(isAlpha ? Plain(colors[offset + i].A) : before[j], bytes[j]);
        }
    }

    [Fact]
    public void The_single_channel_form_is_the_plain_one_for_every_edge_value()
    {
        foreach (var v in EdgeValues()) Assert.Equal(Plain(v), ColorPacking.ToByte(v));
        Assert.Equal(0, ColorPacking.ToByte(float.NaN));
    }

    [Fact]
    public void A_buffer_too_short_for_the_colours_is_refused_before_anything_is_written()
    {
        var colors = new Rgba[9];
        var bytes = new byte[35];
        Assert.Throws<ArgumentException>(() => ColorPacking.Pack(colors, bytes));
        Assert.Throws<ArgumentException>(() => ColorPacking.PackAlpha(colors, bytes));
        Assert.All(bytes, b => Assert.Equal(0, b));
    }
}
