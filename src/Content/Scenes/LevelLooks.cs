using System.Numerics;
using Spotless.Content.Meshes;
using Tarn.Host;

namespace Spotless.Content.Scenes;

/// <summary>The kinds of grime the "Dirt" shader can lay on; the value is the shader's <c>grimeKind</c>.</summary>
public enum GrimeKind { Mud, Dust, Rust, Soot, Moss, Grease, Juice }

/// <summary>
/// The coat a level object starts under. Colours are sRGB hex. <see cref="Settle"/> thickens it on faces that
/// look up (0..1), <see cref="Pool"/> low on the object (above 0) or high (below 0), <see cref="Patchy"/> in
/// blotches (0..1); <see cref="Ragged"/> breaks up the washed edge (0..1). The vertex dirt still says where it is.
/// </summary>
public sealed record Grime(
    GrimeKind Kind, string Color, string Second, float Scale, float Opacity, float Gloss,
    float Settle = 0, float Pool = 0, float Patchy = 0.3f, float Ragged = 0.5f);

/// <summary>
/// How the clean surface answers the light: highlight strength (0..1) and sharpness (a Phong exponent) of the
/// parts that are not metal, how wet it looks once washed (0..1), and which palette swatches are metal and how
/// brushed that metal is (0 polished .. 1 brushed).
/// </summary>
public sealed record Finish(float Gloss, float Shininess, float WetShine = 0.3f, float MetalRoughness = 0.15f)
{
    public Swatch[] Metal { get; init; } = [];
}

/// <summary>One level object's look: its grime and its finish.</summary>
public sealed record LevelLook(string Name, Grime Grime, Finish Finish);

/// <summary>
/// One look per level object, and the "Dirt" material that carries it to the shader. Neighbouring levels wear
/// different kinds of grime, and grime is chosen to stand apart from the colour beneath it, so each start
/// looks new and each wash reveals something.
/// </summary>
public static class LevelLooks
{
    // Material properties; the renderer passes each to the shader uniform named without the underscore.
    public const string GrimeKindProperty = "_grimeKind";
    public const string GrimeColorProperty = "_grimeColor";
    public const string GrimeColor2Property = "_grimeColor2";
    public const string GrimeScaleProperty = "_grimeScale";
    public const string GrimeOpacityProperty = "_grimeOpacity";
    public const string GrimeGlossProperty = "_grimeGloss";
    public const string GrimeShapeProperty = "_grimeShape";
    public const string GlossProperty = "_gloss";
    public const string ShininessProperty = "_shininess";
    public const string WetShineProperty = "_wetShine";
    public const string MetalRoughnessProperty = "_metalRoughness";
    public const string MetalMaskProperty = "_metalMask";

    /// <summary>Swatches a mask component holds: 20 bits, so each stays an exact integer in a float.</summary>
    public const int SwatchesPerMaskComponent = 20;

    // The kinds as they come, tuned per object below.
    private static readonly Grime Mud = new(GrimeKind.Mud, "4D3824", "7A664D", 2.5f, 0.95f, 0.05f, Pool: 0.5f);
    private static readonly Grime Dust = new(GrimeKind.Dust, "A9A49B", "CFCAC0", 3.0f, 0.82f, 0f, Settle: 0.7f, Patchy: 0.2f, Ragged: 0.3f);
    private static readonly Grime Rust = new(GrimeKind.Rust, "A3471B", "4E2411", 2.2f, 0.97f, 0f, Pool: 0.3f, Patchy: 0.5f, Ragged: 0.8f);
    private static readonly Grime Soot = new(GrimeKind.Soot, "1F1F20", "4A4846", 2.0f, 0.93f, 0f, Pool: -0.5f, Patchy: 0.3f, Ragged: 0.4f);
    private static readonly Grime Moss = new(GrimeKind.Moss, "44621E", "B8B98A", 2.4f, 0.97f, 0.05f, Settle: 0.5f, Patchy: 0.3f, Ragged: 0.9f);
    private static readonly Grime Grease = new(GrimeKind.Grease, "38280F", "6E5524", 2.0f, 0.85f, 0.8f, Patchy: 0.4f, Ragged: 0.5f);
    private static readonly Grime Juice = new(GrimeKind.Juice, "8A1F72", "C9509A", 2.2f, 0.8f, 0.9f, Pool: 0.6f, Patchy: 0.2f, Ragged: 0.6f);

    // Surfaces.
    private static readonly Finish Rubber = new(0.2f, 18f);
    private static readonly Finish Fabric = new(0.03f, 6f, WetShine: 0.15f);
    private static readonly Finish Plastic = new(0.85f, 140f);
    private static readonly Finish MattePlastic = new(0.4f, 45f);
    private static readonly Finish Varnish = new(0.55f, 60f, WetShine: 0.8f);
    private static readonly Finish Ceramic = new(0.8f, 200f);
    private static readonly Finish Stone = new(0.08f, 10f, WetShine: 0.5f);
    private static readonly Finish Leather = new(0.35f, 30f);
    private static readonly Finish Lacquer = new(1f, 240f);
    private static readonly Finish Clay = new(0.12f, 12f, WetShine: 0.9f);
    private static readonly Finish Solid = new(0.7f, 120f, MetalRoughness: 0.1f);

    /// <summary>Every level object's look, in level order.</summary>
    public static IReadOnlyList<LevelLook> All { get; } =
    [
        new("Basketball", Dust with { Color = "9C9890", Second = "C4C0B6" }, Rubber),
        new("Football", Mud with { Color = "5E4526", Second = "8A6C40", Scale = 2.2f }, Rubber),
        new("RubberDuck", Moss with { Color = "3E5A24", Second = "6F8F3A", Scale = 2.0f, Settle = 0.2f, Pool = 0.6f }, Plastic),
        new("LittleDinosaurPuppet", Juice, Fabric),
        new("ExerciseBarbell", Rust, Plastic with { Metal = [Swatch.Chrome, Swatch.Steel, Swatch.Gunmetal], MetalRoughness = 0.25f }),
        new("DallasCowboysHelmet", Mud with { Color = "3F2E1C", Second = "6A5236" }, Plastic with { Metal = [Swatch.Chrome] }),
        new("OldFashionedWardrobe", Dust with { Color = "B9B7B0", Second = "DDDAD2", Settle = 0.5f }, Varnish with { Metal = [Swatch.Brass] }),
        new("Pitcher", Soot with { Color = "2A2622", Second = "5C5650", Pool = 0.3f, Scale = 1.6f }, Solid with { Metal = [Swatch.Silver, Swatch.Steel, Swatch.Gunmetal], MetalRoughness = 0.08f }),
        new("CatFurnishings", Grease, Ceramic with { Metal = [Swatch.Gold, Swatch.DarkGold] }),
        new("BluetoothSpeaker", Dust with { Color = "B3AFA6", Second = "D6D2C8", Settle = 0.4f }, MattePlastic),
        new("ToyBoat", Moss with { Color = "35591F", Second = "7A9A48", Pool = 0.8f, Settle = 0.1f }, Varnish with { Metal = [Swatch.Brass, Swatch.Gold] }),
        new("ExpensiveBrandNameBag", Mud with { Color = "8C7B62", Second = "B5A688", Scale = 3.0f }, Leather with { Metal = [Swatch.Gold, Swatch.DarkGold] }),
        new("AladdinLamp", Soot, Solid with { Metal = [Swatch.Gold, Swatch.DarkGold], MetalRoughness = 0.2f }),
        new("EuropeanStool", Dust with { Color = "B5B1A8", Second = "D9D5CB" }, Varnish with { Metal = [Swatch.Gold] }),
        new("ManekiNekoPiggyBank", Grease with { Color = "4A3414", Second = "85662E" }, Ceramic with { Metal = [Swatch.Gold, Swatch.DarkGold] }),
        new("CosplayHelmet", Juice with { Color = "5C2E0E", Second = "9A5A1E" }, Plastic with { Metal = [Swatch.Silver, Swatch.Gunmetal] }),
        new("TheOldRadio", Soot with { Color = "8A8C8E", Second = "B4B6B8", Pool = -0.3f }, Varnish with { Metal = [Swatch.Brass, Swatch.Gold], WetShine = 0.9f }),
        new("AntiqueClock", Dust with { Color = "B0ACA4", Second = "D2CEC6" }, Varnish with { Metal = [Swatch.Brass] }),
        new("EuropeanMirror", Grease with { Color = "4B3B22", Second = "7C6A48", Scale = 1.6f }, Solid with { Metal = [Swatch.Gold, Swatch.DarkGold, Swatch.Chrome], MetalRoughness = 0.05f }),
        new("OldDisplay", Soot with { Color = "3C3A37", Second = "6E6A64" }, MattePlastic),
        new("Lobster", Moss with { Color = "3A5A2A", Second = "9AA36A", Scale = 2.8f }, Ceramic with { Gloss = 0.6f }),
        new("PortableComputer", Juice with { Color = "C2681A", Second = "E8A040" }, MattePlastic with { Metal = [Swatch.Silver, Swatch.Gunmetal], MetalRoughness = 0.35f }),
        new("TideShoes", Mud with { Color = "553F26", Second = "7D6443" }, Leather),
        new("Raptor", Soot with { Color = "3A3835", Second = "6A6660", Pool = 0.2f }, Rubber),
        new("RedHighHeels", Dust with { Color = "8E8B85", Second = "B0ADA6" }, Lacquer),
        new("GreatSculptures", Moss with { Color = "4F6A2C", Second = "8E8F5A", Settle = 0.6f }, Stone with { Metal = [Swatch.Bronze, Swatch.Brass], MetalRoughness = 0.4f }),
        new("AircraftDisplay", Soot with { Color = "55575C", Second = "8A8D92", Pool = -0.3f }, Plastic with { Metal = [Swatch.Silver, Swatch.Gunmetal, Swatch.Brass] }),
        new("HolySculpture", Moss with { Color = "5D6A34", Second = "A8A070", Scale = 2.0f }, Stone with { Metal = [Swatch.Gold, Swatch.DarkGold], MetalRoughness = 0.25f }),
        new("SportsCarModel", Mud with { Color = "6A563C", Second = "94805F" }, Lacquer with { Metal = [Swatch.Silver, Swatch.Chrome, Swatch.Gunmetal], MetalRoughness = 0.05f }),
        new("TerraCottaWarriors", Dust with { Color = "A9A7A2", Second = "CFCDC7", Opacity = 0.72f, Settle = 0.6f }, Clay with { Metal = [Swatch.Copper, Swatch.Brass] }),
    ];

    private static readonly Dictionary<string, LevelLook> ByName = All.ToDictionary(l => l.Name, StringComparer.Ordinal);

    /// <summary>The look of the level object named <paramref name="levelObjectName"/>, if it has one.</summary>
    public static LevelLook? Find(string levelObjectName) => ByName.GetValueOrDefault(levelObjectName);

    /// <summary>
    /// A new "Dirt" material for the level object: the palette as its texture and the object's look as its
    /// properties (set here once; the draw path only reads them).
    /// </summary>
    public static Material DirtMaterial(string levelObjectName)
    {
        var look = Find(levelObjectName)
            ?? throw new ArgumentException($"No look for level object '{levelObjectName}'.", nameof(levelObjectName));
        var g = look.Grime;
        var f = look.Finish;
        var m = new Material("Dirt", "Dirt") { MainTex = Palette.Texture };
        m.SetFloat(GrimeKindProperty, (float)g.Kind);
        m.SetColor(GrimeColorProperty, Hex(g.Color));
        m.SetColor(GrimeColor2Property, Hex(g.Second));
        m.SetFloat(GrimeScaleProperty, g.Scale);
        m.SetFloat(GrimeOpacityProperty, g.Opacity);
        m.SetFloat(GrimeGlossProperty, g.Gloss);
        m.SetVector(GrimeShapeProperty, new Vector4(g.Settle, g.Pool, g.Patchy, g.Ragged));
        m.SetFloat(GlossProperty, f.Gloss);
        m.SetFloat(ShininessProperty, f.Shininess);
        m.SetFloat(WetShineProperty, f.WetShine);
        m.SetFloat(MetalRoughnessProperty, f.MetalRoughness);
        m.SetVector(MetalMaskProperty, MetalMask(f.Metal));
        return m;
    }

    /// <summary>
    /// The swatches as bits: swatch i is bit (i % 20) of component (i / 20). The shader finds the swatch
    /// under a texture coordinate the way <see cref="Palette.TrySwatchAt"/> does and tests its bit.
    /// </summary>
    public static Vector4 MetalMask(IEnumerable<Swatch> metal)
    {
        Span<int> words = stackalloc int[4];
        foreach (var s in metal) words[(int)s / SwatchesPerMaskComponent] |= 1 << ((int)s % SwatchesPerMaskComponent);
        return new Vector4(words[0], words[1], words[2], words[3]);
    }

    private static Rgba Hex(string hex) =>
        Rgba.TryParseHex(hex, out var c) ? c : throw new FormatException($"'{hex}' is not an RRGGBB colour.");
}
