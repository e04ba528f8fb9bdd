using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// Where the player looks and sprays from, measured from the middle of the pedestal's top (where the
/// turntable's axis meets it), for an object standing there before the turntable has turned it.
/// </summary>
/// <param name="Eyes">Camera positions; the camera slides toward the finger while it is down, so there are several.</param>
/// <param name="Muzzle">Where the stream leaves the gun.</param>
/// <param name="Turns">How many turntable positions, evenly spread over a full turn, stand for all of them.</param>
/// <param name="Reach">How far from where the stream lands a cleaning step still cleans surely, in object units.</param>
public sealed record PlayView(IReadOnlyList<Vector3> Eyes, Vector3 Muzzle, int Turns, float Reach)
{
    /// <summary>
    /// The game scene's: the camera at the top and the bottom of its slide (0.6 up or down from its rig, which
    /// stands 2.4 above the pedestal's top and 6.4 in front of it, looking 10° down); the muzzle of the gun aimed at the stage; a reach of
    /// nine sixteenths of the game's cleaning radius (0.32), where a step still takes off more than two fifths of the dirt.
    /// </summary>
    public static PlayView Game { get; } = new(
        [new Vector3(0, 2.99f, -6.3f), new Vector3(0, 1.81f, -6.5f)],
        new Vector3(0.435f, 1.31f, -3.886f), 24, 0.18f);
}
