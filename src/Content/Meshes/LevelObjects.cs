using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// A level object: its name (the one the HUD shows and the level list refers to), how to build its mesh,
/// where to place it in front of the game camera and how wide a cleaning step should reach on it.
/// </summary>
/// <param name="Name">The object's name, as the level list and the HUD spell it.</param>
/// <param name="Build">Builds a new mesh (deterministic; each call returns its own mesh).</param>
/// <param name="Position">Suggested placement in the game scene.</param>
/// <param name="EulerDegrees">Suggested turn in the game scene, so its face looks at the camera.</param>
/// <param name="CleaningRadius">Suggested reach of one cleaning step, in object units.</param>
public sealed record LevelObjectDef(string Name, Func<Mesh> Build, Vector3 Position, Vector3 EulerDegrees, float CleaningRadius);

/// <summary>
/// Every level object, in level order from simple to complex. Each fits a box of about 2.5 units centred near
/// its origin, faces −Z (toward the camera) and has 5,000 to 60,000 evenly spaced vertices.
/// </summary>
public static class LevelObjects
{
    public static IReadOnlyList<LevelObjectDef> All { get; } =
    [
        new("Basketball", Basketball.Build, new Vector3(0, 0.3f, 0), new Vector3(15, 60, 10), 0.35f),
        new("Football", Football.Build, new Vector3(0, 0.3f, 0), new Vector3(10, 20, 0), 0.35f),
        new("RubberDuck", RubberDuck.Build, new Vector3(0, 0.3f, 0), new Vector3(0, 40, 0), 0.32f),
        new("LittleDinosaurPuppet", LittleDinosaurPuppet.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -25, 0), 0.32f),
        new("ExerciseBarbell", ExerciseBarbell.Build, new Vector3(0, 0.3f, 0), new Vector3(10, 30, 0), 0.3f),
        new("DallasCowboysHelmet", DallasCowboysHelmet.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -35, 0), 0.3f),
        new("OldFashionedWardrobe", OldFashionedWardrobe.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -20, 0), 0.35f),
        new("Pitcher", Pitcher.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -15, 0), 0.3f),
        new("CatFurnishings", CatFurnishings.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -20, 0), 0.3f),
        new("BluetoothSpeaker", BluetoothSpeaker.Build, new Vector3(0, 0.3f, 0), new Vector3(-18, -25, 0), 0.3f),
        new("ToyBoat", ToyBoat.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -20, 0), 0.3f),
        new("ExpensiveBrandNameBag", ExpensiveBrandNameBag.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -20, 0), 0.28f),
        new("AladdinLamp", AladdinLamp.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -15, 0), 0.28f),
        new("EuropeanStool", EuropeanStool.Build, new Vector3(0, 0.3f, 0), new Vector3(-15, 20, 0), 0.3f),
        new("ManekiNekoPiggyBank", ManekiNekoPiggyBank.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -15, 0), 0.3f),
        new("CosplayHelmet", CosplayHelmet.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -20, 0), 0.3f),
        new("TheOldRadio", TheOldRadio.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -15, 0), 0.3f),
        new("AntiqueClock", AntiqueClock.Build, new Vector3(0, 0.3f, 0), new Vector3(5, -12, 0), 0.3f),
        new("EuropeanMirror", EuropeanMirror.Build, new Vector3(0, 0.3f, 0), new Vector3(0, -12, 0), 0.28f),
        new("OldDisplay", OldDisplay.Build, new Vector3(0, 0.3f, 0), new Vector3(5, 38, 0), 0.3f),
        new("Lobster", Lobster.Build, new Vector3(0, 0.3f, 0), new Vector3(120, 15, 180), 0.28f),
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
