using BenchmarkDotNet.Attributes;
using Game;
using Spotless.Content;
using Tarn.Host;

namespace Spotless.Bench;

/// <summary>A whole headless frame of the game scene while a finger is held on the object.</summary>
[MemoryDiagnoser]
public class GameFrameBenchmark
{
    private HeadlessRunner _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = new HeadlessRunner(SpotlessContent.Install);
        _run.LoadScene(SpotlessContent.GameScene);
        _run.Step(2);
        Press();
        _run.Step(30);
    }

    private void Press()
    {
        _run.Release();
        _run.Step(1);
        _run.Press(_run.ScreenCentre);
    }

    [Benchmark(Description = "game frame, finger held")]
    public void Frame()
    {
        _run.Step(1);
        // A level that ends is replayed, so every measured frame is a frame of play.
        if (Cleaner.clean >= 0.85f)
        {
            GameManager.Instance.Reload();
            Press();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();
}
