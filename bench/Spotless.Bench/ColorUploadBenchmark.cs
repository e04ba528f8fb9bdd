using BenchmarkDotNet.Attributes;
using Tarn.Host;

namespace Spotless.Bench;

/// <summary>
/// Turning a mesh's float colours into the RGBA8 bytes the renderer uploads, at the size of a small level
/// object, of the largest, and beyond: the plain pass the renderer made for every colour change (all four
/// channels of every vertex, one at a time) beside the vector conversion of every channel, of only the
/// alpha of every vertex, and of only the alpha of the 1% of vertices a cleaning step touches.
/// Run: dotnet run -c Release --project bench/Spotless.Bench -- --filter '*ColorUpload*' --job short
/// </summary>
[MemoryDiagnoser]
public class ColorUploadBenchmark
{
    private Rgba[] _colors = [];
    private byte[] _bytes = [];
    private int _rangeFirst, _rangeCount;

    [Params(5_000, 60_000, 200_000)]
    public int Vertices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(3);
        _colors = new Rgba[Vertices];
        // As the cleaning leaves them: white, alpha anywhere from dirty to clean.
        for (var i = 0; i < _colors.Length; i++) _colors[i] = new Rgba(1, 1, 1, rng.NextSingle());
        _bytes = new byte[Vertices * 4];
        _rangeCount = Math.Max(1, Vertices / 100);
        _rangeFirst = Vertices / 2 - _rangeCount / 2;
    }

    [Benchmark(Baseline = true, Description = "plain: every channel of every vertex")]
    public byte Plain()
    {
        // The renderer's loop before the vector conversion, as it was.
        var c = _colors;
        var bytes = _bytes;
        for (int i = 0, j = 0; i < c.Length; i++, j += 4)
        {
            bytes[j] = ToByte(c[i].R);
            bytes[j + 1] = ToByte(c[i].G);
            bytes[j + 2] = ToByte(c[i].B);
            bytes[j + 3] = ToByte(c[i].A);
        }
        return bytes[^1];
    }

    private static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : v * 255f + 0.5f);

    [Benchmark(Description = "vector: every channel of every vertex")]
    public byte Every()
    {
        ColorPacking.Pack(_colors, _bytes);
        return _bytes[^1];
    }

    [Benchmark(Description = "vector: alpha of every vertex")]
    public byte AlphaWhole()
    {
        ColorPacking.PackAlpha(_colors, _bytes);
        return _bytes[^1];
    }

    [Benchmark(Description = "vector: alpha of a 1% range")]
    public byte AlphaRange()
    {
        ColorPacking.PackAlpha(_colors.AsSpan(_rangeFirst, _rangeCount), _bytes.AsSpan(_rangeFirst * 4, _rangeCount * 4));
        return _bytes[_rangeFirst * 4 + 3];
    }
}
