/*
 * Checks the grime and finish given to each level object. The list of looks is compared with the
 * level objects, the material made from each look with the ranges and uniforms of the dirt shader,
 * and its colours with those of the object's mesh. A mesh's clean colours are found through its
 * uvs, which lead to palette swatches, and closeness is plain distance between RGB values. MeshOf
 * keeps the built meshes for all tests that need them.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Spotless.Content.Meshes;
using Spotless.Content.Scenes;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Content;

public class LevelLooksTests
{
    /// <summary>
    /// Gives the theories one case per level object, so an object added to the list is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Names => new(LevelObjects.All.Select(d => d.Name));

    // The browns of a plain coat of mud, dark to light (the shader's fallback colours).
    private static readonly Vector3 DarkMud = new(0.30f, 0.22f, 0.14f), LightMud = new(0.48f, 0.40f, 0.30f);

    /// <summary>A warm colour (red over green over blue) within 0.22 of the line from dark to light mud.</summary>
    private static bool IsMudColoured(Vector3 c)
    {
        // The position along the line is held to 0..1, so a colour beyond either end is measured
        // from that end. The midpoint (0.39, 0.31, 0.22) gives 0.5 and distance 0.
        var along = LightMud - DarkMud;
        var t = Math.Clamp(Vector3.Dot(c - DarkMud, along) / along.LengthSquared(), 0f, 1f);
        // The order of the channels is needed besides the distance: a grey of 0.4 lies only about
        // 0.13 from the line, but is no brown.
        return c.X > c.Y && c.Y > c.Z && Vector3.Distance(c, DarkMud + along * t) <= 0.22f;
    }

    /// <summary>
    /// Meshes built so far, by object name; read and written under the lock in MeshOf.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Built = new();

    /// <summary>
    /// Builds on first use and hands the same instance to later callers, who must not change it.
    /// The name must be that of a level object.
    /// </summary>
    private static Mesh MeshOf(string name)
    {
        lock (Built)
        {
            if (!Built.TryGetValue(name, out var mesh)) Built[name] = mesh = LevelObjects.Find(name)!.Build();
            return mesh;
        }
    }

    private static Vector3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    /// <summary>The share of the object's vertices whose clean (swatch) colour lies within <paramref name="reach"/> of <paramref name="colour"/>.</summary>
    private static float ShareNear(Mesh mesh, Vector3 colour, float reach) =>
        Share(mesh, c => Vector3.Distance(c, colour) <= reach);

    /// <summary>The share of the object's vertices whose clean (swatch) colour passes <paramref name="test"/>.</summary>
    private static float Share(Mesh mesh, Func<Vector3, bool> test)
    {
        // Counts vertices, not area, so the result stands for a share of the surface only as far
        // as the vertices are evenly spread.
        var near = 0;
        var count = 0;
        foreach (var uv in mesh.Uvs)
        {
            // A uv outside the swatches is left out of both counts.
            if (!Palette.TrySwatchAt(uv, out var s)) continue;
            count++;
            if (test(Rgb(Palette.Color(s)))) near++;
        }
        // Without a single counted uv this is 0/0, NaN, for which each of the callers' comparisons
        // is false.
        return (float)near / count;
    }

    /// <summary>
    /// The point halfway between the two grime colours, with alpha dropped.
    /// </summary>
    private static Vector3 MeanGrimeColour(Material m) =>
        (Rgb(m.GetColor(LevelLooks.GrimeColorProperty)) + Rgb(m.GetColor(LevelLooks.GrimeColor2Property))) / 2;

    [Fact]
    public void Every_level_object_has_one_look_in_level_order()
    {
        Assert.Equal(LevelObjects.All.Select(d => d.Name), LevelLooks.All.Select(l => l.Name));
        Assert.Null(LevelLooks.Find("NoSuchObject"));
        // An unknown name gives null from Find but an exception from DirtMaterial.
        Assert.Throws<ArgumentException>(() => LevelLooks.DirtMaterial("NoSuchObject"));
    }

    [Fact]
    public void Neighbouring_levels_wear_different_grime()
    {
        // Compares each look with the one before it; the last and the first are not compared.
        for (var i = 1; i < LevelLooks.All.Count; i++)
            Assert.True(LevelLooks.All[i - 1].Grime.Kind != LevelLooks.All[i].Grime.Kind,
                $"{LevelLooks.All[i - 1].Name} and {LevelLooks.All[i].Name} both wear {LevelLooks.All[i].Grime.Kind}");
    }

    // Each float the looks set, with the range the shader is written for.
    private static readonly (string Property, float Min, float Max)[] FloatRanges =
    [
        (LevelLooks.GrimeScaleProperty, 0.5f, 8f),
        (LevelLooks.GrimeOpacityProperty, 0.5f, 1f),
        (LevelLooks.GrimeGlossProperty, 0f, 1f),
        (LevelLooks.GlossProperty, 0f, 1f),
        (LevelLooks.ShininessProperty, 2f, 512f),
        (LevelLooks.WetShineProperty, 0f, 1f),
        (LevelLooks.MetalRoughnessProperty, 0f, 1f),
    ];

    [Theory]
    [MemberData(nameof(Names))]
    public void The_material_carries_the_look_within_range(string name)
    {
        var m = LevelLooks.DirtMaterial(name);
        Assert.Equal("Dirt", m.ShaderName);
        Assert.Same(Palette.Texture, m.MainTex);
        foreach (var (property, min, max) in FloatRanges)
        {
            // Asks for the key first, so a property left unset is reported by name instead of
            // being judged by whatever value is read for it.
            Assert.True(m.Floats.ContainsKey(property), $"{name}: {property} not set");
            Assert.InRange(m.GetFloat(property), min, max);
        }
        var kind = m.GetFloat(LevelLooks.GrimeKindProperty);
        // The cast alone would cut 2.5 down to 2, so the value must also equal its rounded self.
        Assert.True(Enum.IsDefined((GrimeKind)(int)kind) && kind == MathF.Round(kind), $"{name}: grime kind {kind}");
        foreach (var property in new[] { LevelLooks.GrimeColorProperty, LevelLooks.GrimeColor2Property })
        {
            var c = m.GetColor(property);
            Assert.True(m.Colors.ContainsKey(property), $"{name}: {property} not set");
            Assert.All(new[] { c.R, c.G, c.B }, v => Assert.InRange(v, 0f, 1f));
            Assert.Equal(1f, c.A); // zero alpha would read as "not set" in the shader
        }
        var shape = m.GetVector(LevelLooks.GrimeShapeProperty);
        Assert.InRange(shape.X, 0f, 1f);
        Assert.InRange(shape.Y, -1f, 1f);
        Assert.InRange(shape.Z, 0f, 1f);
        Assert.InRange(shape.W, 0f, 1f);
        var mask = m.GetVector(LevelLooks.MetalMaskProperty);
        foreach (var word in new[] { mask.X, mask.Y, mask.Z, mask.W })
        {
            // A word holds one bit per swatch, so n swatches to a component give at most 2^n - 1,
            // and it must be whole although it is stored as a float.
            Assert.InRange(word, 0f, (1 << LevelLooks.SwatchesPerMaskComponent) - 1);
            Assert.Equal(MathF.Floor(word), word);
        }
    }

    [Fact]
    public void The_shader_declares_every_uniform_the_looks_set()
    {
        var declared = ShaderUniforms();
        foreach (var look in LevelLooks.All)
        {
            var m = LevelLooks.DirtMaterial(look.Name);
            // Lists what the material sets with the GLSL type each needs: float for floats, vec4
            // for vectors and colours. The main colour is left out of the comparison.
            var wanted = m.Floats.Keys.Select(k => (k, "float"))
                .Concat(m.Vectors.Keys.Select(k => (k, "vec4")))
                .Concat(m.Colors.Keys.Where(k => k != Material.MainColor).Select(k => (k, "vec4")));
            foreach (var (property, type) in wanted)
            {
                // A uniform has the property's name without the leading underscore.
                var uniform = property.TrimStart('_');
                Assert.True(declared.TryGetValue(uniform, out var found), $"dirt.fs declares no uniform '{uniform}'");
                Assert.Equal(type, found);
            }
        }
    }

    /// <summary>
    /// Maps each uniform's name to its type, read from the shader's source. The search climbs from
    /// the test binaries towards the root, so the tests must run from within the source tree.
    /// </summary>
    private static Dictionary<string, string> ShaderUniforms()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "src", "Desktop", "Shaders", "dirt.fs"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "src", "Desktop", "Shaders", "dirt.fs"));
        // Comments go first, so a uniform that is commented out does not count as declared.
        // Singleline lets a block comment span lines, while a line comment still ends at its line
        // break.
        text = Regex.Replace(text, @"//[^\n]*|/\*.*?\*/", "", RegexOptions.Singleline);
        // Matches one plain declaration at the start of a line; arrays, initial values and comma
        // lists are not matched. A name declared twice makes ToDictionary throw.
        return Regex.Matches(text, @"^\s*uniform\s+(\w+)\s+(\w+)\s*;", RegexOptions.Multiline)
            .ToDictionary(x => x.Groups[2].Value, x => x.Groups[1].Value);
    }

    /// <summary>
    /// From no swatch at all to every one, with a pair on either side of a component's border,
    /// where an error in the division or remainder would show.
    /// </summary>
    public static TheoryData<Swatch[]> MetalSets => new(
        [],
        [Swatch.White],
        [Swatch.Plum],
        [Swatch.Coral, Swatch.Orange],   // the last of one component and the first of the next
        [Swatch.Silver, Swatch.Chrome, Swatch.Steel, Swatch.Gunmetal, Swatch.Gold, Swatch.Brass],
        Enum.GetValues<Swatch>());

    [Theory]
    [MemberData(nameof(MetalSets))]
    public void The_metal_mask_holds_exactly_the_named_swatches(Swatch[] metal)
    {
        var mask = LevelLooks.MetalMask(metal);
        var words = new[] { mask.X, mask.Y, mask.Z, mask.W };
        foreach (var s in Enum.GetValues<Swatch>())
        {
            // As the shader reads it: the swatch's word as an integer, then its bit.
            var bits = (uint)(words[(int)s / LevelLooks.SwatchesPerMaskComponent] + 0.5f);
            // With n swatches to a component, swatch n + 1 is bit 1 of the second word.
            var set = ((bits >> ((int)s % LevelLooks.SwatchesPerMaskComponent)) & 1) == 1;
            // Checks both ways: a named swatch must be set and an unnamed one must not be.
            Assert.True(set == metal.Contains(s), $"{s}: metal {set}, named {metal.Contains(s)}");
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Metal_named_for_an_object_is_on_it(string name)
    {
        var used = new HashSet<Swatch>();
        foreach (var uv in MeshOf(name).Uvs)
            if (Palette.TrySwatchAt(uv, out var s)) used.Add(s);
        // Collects the offending swatches instead of stopping at the first, so the message names
        // them all.
        var unused = LevelLooks.Find(name)!.Finish.Metal.Where(s => !used.Contains(s)).ToList();
        Assert.True(unused.Count == 0, $"{name}: metal swatches it does not use: {string.Join(", ", unused)}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_grime_stands_apart_from_the_clean_colour(string name)
    {
        // Where the clean surface is the grime's colour, washing it shows nothing.
        var grime = MeanGrimeColour(LevelLooks.DirtMaterial(name));
        var hidden = ShareNear(MeshOf(name), grime, 0.2f);
        // Serves the message only. It searches the whole palette, so it may list swatches the
        // object does not use.
        var close = Enum.GetValues<Swatch>().Where(s => Vector3.Distance(Rgb(Palette.Color(s)), grime) <= 0.2f);
        Assert.True(hidden <= 0.2f,
            $"{name}: {hidden:P0} of the surface is close to its grime colour {grime} ({string.Join(", ", close)} are)");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_surface_of_mud_colour_shines_wet_once_washed(string name)
    {
        var m = LevelLooks.DirtMaterial(name);
        var brown = Share(MeshOf(name), IsMudColoured);
        // An object less than 40% brown passes with any shine; at 50%, say, it needs a wet shine
        // of at least 0.7.
        Assert.True(brown < 0.4f || m.GetFloat(LevelLooks.WetShineProperty) >= 0.7f,
            $"{name}: {brown:P0} of it is mud-coloured, but it barely shines when washed");
    }

    /// <summary>
    /// Keeps the test above from passing for nothing: if the mud test grew too narrow, no object
    /// would be brown enough to need its shine, and these three would fail.
    /// </summary>
    [Theory]
    [InlineData("OldFashionedWardrobe")]
    [InlineData("TheOldRadio")]
    [InlineData("TerraCottaWarriors")]
    public void Wood_and_clay_count_as_mud_coloured(string name) =>
        Assert.True(Share(MeshOf(name), IsMudColoured) >= 0.4f, $"{name} is not counted as mud-coloured");
}
