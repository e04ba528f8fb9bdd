using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// A level object: its name (the one the HUD shows and the level list refers to), how to build its mesh,
/// where to place it in front of the game camera and how wide a cleaning step should reach on it.
/// </summary>
/// <param name="Name">The object's name, as the level list and the HUD spell it.</param>
/// <param name="Shape">Builds the object's whole surface (deterministic; each call returns its own mesh).</param>
/// <param name="Position">Suggested placement in the game scene, across the stage (the game finds the height: the
/// lowest vertex on the pedestal's top).</param>
/// <param name="EulerDegrees">Turn in the game scene, so its face looks at the camera; the level mesh is trimmed for it.</param>
/// <param name="CleaningRadius">Suggested reach of one cleaning step, in object units.</param>
public sealed record LevelObjectDef(string Name, Func<Mesh> Shape, Vector3 Position, Vector3 EulerDegrees, float CleaningRadius)
{
    /// <summary>
    /// Builds the level mesh: the object's surface less what the player can neither wash nor see once it stands
    /// on the pedestal turned by <see cref="EulerDegrees"/> (<see cref="HiddenFaces"/>). Deterministic; each call
    /// returns its own mesh; safe on any thread.
    /// </summary>
    public Mesh Build() => HiddenFaces.Trim(Shape(), MathEx.FromEulerDegrees(EulerDegrees), PlayView.Game);

    /// <summary>The height of a mesh's lowest vertex once turned by <paramref name="turn"/>, in object units.</summary>
    public static float LowestAfter(Mesh mesh, Quaternion turn)
    {
        var m = Matrix4x4.CreateFromQuaternion(turn);
        var lowest = float.PositiveInfinity;
        foreach (var p in mesh.Positions) lowest = MathF.Min(lowest, Vector3.Transform(p, m).Y);
        return lowest;
    }
}

/// <summary>
/// Every level object, in level order from simple to complex. Each fits a box of about 2.5 units centred near
/// its origin, is modelled facing −Z and turned to face the camera, stands on its feet on the pedestal, and
/// has 5,000 to 60,000 evenly spaced vertices once what no player can see or wash is trimmed away.
/// </summary>
public static class LevelObjects
{
    public static IReadOnlyList<LevelObjectDef> All { get; } =
    [
        new("Basketball", Basketball.Build, new Vector3(0, 0.3f, 0), new Vector3(15, 30, 10), 0.35f),
        new("Football", Football.Build, new Vector3(0, 0.3f, 0), new Vector3(10, 20, 0), 0.35f),
        new("RubberDuck", RubberDuck.Build, new Vector3(0, 0.3f, 0), new Vector3(0, 40, 0), 0.32f),
        new("LittleDinosaurPuppet", LittleDinosaurPuppet.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -25, 0), 0.32f),
        new("ExerciseBarbell", ExerciseBarbell.Build, new Vector3(0, 0.3f, 0), new Vector3(10, 30, 0), 0.3f),
        new("DallasCowboysHelmet", DallasCowboysHelmet.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -35, 0), 0.3f),
        new("OldFashionedWardrobe", OldFashionedWardrobe.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -20, 0), 0.35f),
        new("Pitcher", Pitcher.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -15, 0), 0.3f),
        new("CatFurnishings", CatFurnishings.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -20, 0), 0.3f),
        new("BluetoothSpeaker", BluetoothSpeaker.Build, new Vector3(0, 0.3f, 0), new Vector3(-18, -25, 0), 0.3f),
        new("ToyBoat", ToyBoat.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -20, 0), 0.3f),
        new("ExpensiveBrandNameBag", ExpensiveBrandNameBag.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -20, 0), 0.28f),
        new("AladdinLamp", AladdinLamp.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -15, 0), 0.28f),
        new("EuropeanStool", EuropeanStool.Build, new Vector3(0, 0.3f, 0), new Vector3(0, 20, 0), 0.3f),
        new("ManekiNekoPiggyBank", ManekiNekoPiggyBank.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -15, 0), 0.3f),
        new("CosplayHelmet", CosplayHelmet.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -20, 0), 0.3f),
        new("TheOldRadio", TheOldRadio.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -15, 0), 0.3f),
        new("AntiqueClock", AntiqueClock.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -12, 0), 0.3f),
        new("EuropeanMirror", EuropeanMirror.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -12, 0), 0.28f),
        new("OldDisplay", OldDisplay.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -30, 0), 0.3f),
        new("Lobster", Lobster.Build, new Vector3(0, 0.3f, 0), new Vector3(8, -42, 0), 0.28f),
        new("PortableComputer", PortableComputer.Build, new Vector3(0, 0.3f, 0), new Vector3(-10, -15, 0), 0.3f),
        new("TideShoes", TideShoes.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -20, 0), 0.28f),
        new("Raptor", Raptor.Build, new Vector3(0, 0.3f, 0), new Vector3(0, 30, 0), 0.28f),
        new("RedHighHeels", RedHighHeels.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -32, 0), 0.25f),
        new("GreatSculptures", GreatSculptures.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -15, 0), 0.28f),
        new("AircraftDisplay", AircraftDisplay.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -38, 0), 0.28f),
        new("HolySculpture", HolySculpture.Build, new Vector3(0, 0.3f, 0), new Vector3(0, 15, 0), 0.26f),
        new("SportsCarModel", SportsCarModel.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -30, 0), 0.28f),
        new("TerraCottaWarriors", TerraCottaWarriors.Build, new Vector3(0, 0.3f, 0), new Vector3(0, 15, 0), 0.26f),
    ];

    public static LevelObjectDef? Find(string name)
    {
        foreach (var d in All)
            if (string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase)) return d;
        return null;
    }
}
