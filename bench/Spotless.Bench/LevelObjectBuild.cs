using BenchmarkDotNet.Attributes;
using Spotless.Content.Meshes;
using Tarn.Host;

namespace Spotless.Bench;

/// <summary>Building a level object's mesh from nothing, as the game does once per level.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LevelObjectBuild
{
    public static IEnumerable<string> Names => LevelObjects.All.Select(d => d.Name);

    [ParamsSource(nameof(Names))]
    public string Name { get; set; } = "";

    private LevelObjectDef _def = null!;

    [GlobalSetup]
    public void Setup() => _def = LevelObjects.Find(Name) ?? throw new InvalidOperationException($"no level object {Name}");

    [Benchmark]
    public Mesh Build() => _def.Build();
}
