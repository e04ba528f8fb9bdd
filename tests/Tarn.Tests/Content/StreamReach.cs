using System.Numerics;
using Game;
using Spotless.Content.Meshes;
using Tarn.Host;

namespace Tarn.Tests.Content;

/// <summary>
/// Where the water can land on the level object of a running game scene, found the way a player sprays:
/// the pointer held at each point of a grid over the object's part of the screen, at turns of the
/// turntable all the way round. For each pointer the camera stands where the controller moves it while
/// the finger is down, the gun points at what the camera ray hits, and the stream's own ray from the
/// muzzle says where the water lands.
/// </summary>
internal static class StreamReach
{
    /// <summary>Landing points in the object's own space, the pointer every <paramref name="pixelStep"/> pixels.</summary>
    public static List<Vector3> Landings(GameHost host, int turns = 36, float pixelStep = 6)
    {
        var target = GameManager.Instance.TargetObject!;
        var player = SceneObject.Find("Player")!.GetComponent<PlayerController>()!;
        var cam = Camera.Main!;
        var gun = player.waterGun!;
        var muzzle = player.shootPoint!;
        var physics = host.Physics;
        var mesh = target.GetComponent<MeshHolder>()!.SharedMesh!;
        var start = target.Node.LocalEulerAngles;
        var camStart = cam.Node.LocalPosition;
        var fovStart = cam.FieldOfView;
        var gunStart = gun.Forward;
        var landings = new List<Vector3>();
        try
        {
            cam.FieldOfView = player.closeFOV;
            for (var k = 0; k < turns; k++)
            {
                target.Node.LocalEulerAngles = start + new Vector3(0, 360f * k / turns, 0);
                cam.Node.LocalPosition = camStart;
                var toLocal = Invert(target.Node.ObjectToWorld);
                var (min, max) = ScreenRect(cam, mesh, target.Node.ObjectToWorld, host);
                for (var y = min.Y; y <= max.Y; y += pixelStep)
                    for (var x = min.X; x <= max.X; x += pixelStep)
                    {
                        var pointer = new Vector2(x, y);
                        var v = cam.ScreenToViewportPoint(new Vector3(pointer, 0));
                        cam.Node.LocalPosition = new Vector3((new Vector2(v.X, v.Y) * 2 - Vector2.One) * player.cameraPosOffset, 0);
                        var from = cam.ScreenToWorldPoint(new Vector3(pointer, 0.5f));
                        if (!physics.Raycast(from, from - cam.Node.Position, out var aim, 100)) continue;
                        gun.Forward = Vector3.Normalize(aim.Point - gun.Position);
                        if (!physics.Raycast(muzzle.Position, muzzle.Forward, out var hit, 100)) continue;
                        if (hit.Collider.SceneObject == target) landings.Add(Vector3.Transform(hit.Point, toLocal));
                    }
            }
        }
        finally
        {
            target.Node.LocalEulerAngles = start;
            cam.Node.LocalPosition = camStart;
            cam.FieldOfView = fovStart;
            gun.Forward = gunStart;
        }
        return landings;
    }

    /// <summary>Indices of the vertices with no landing point within <paramref name="reach"/>.</summary>
    public static List<int> OutOfReach(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> landings, float reach)
    {
        var cells = new Dictionary<(int, int, int), List<Vector3>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / reach), (int)MathF.Floor(p.Y / reach), (int)MathF.Floor(p.Z / reach));
        foreach (var p in landings)
        {
            var c = Cell(p);
            if (!cells.TryGetValue(c, out var list)) cells[c] = list = new List<Vector3>();
            list.Add(p);
        }
        var result = new List<int>();
        var r2 = reach * reach;
        for (var i = 0; i < positions.Count; i++)
        {
            var (cx, cy, cz) = Cell(positions[i]);
            var found = false;
            for (var dx = -1; dx <= 1 && !found; dx++)
                for (var dy = -1; dy <= 1 && !found; dy++)
                    for (var dz = -1; dz <= 1 && !found; dz++)
                        if (cells.TryGetValue((cx + dx, cy + dy, cz + dz), out var list))
                            foreach (var q in list)
                                if (Vector3.DistanceSquared(q, positions[i]) < r2)
                                {
                                    found = true;
                                    break;
                                }
            if (!found) result.Add(i);
        }
        return result;
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : throw new InvalidOperationException("singular placement");

    /// <summary>The screen rectangle of the object's vertices (every tenth), grown by a quarter on each side and kept on the screen.</summary>
    private static (Vector2 min, Vector2 max) ScreenRect(Camera cam, Mesh mesh, Matrix4x4 toWorld, GameHost host)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < mesh.VertexCount; i += 10)
        {
            var s = cam.WorldToScreenPoint(Vector3.Transform(mesh.Positions[i], toWorld));
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        var grow = (max - min) * 0.25f;
        var screen = new Vector2(host.Screen.Width - 1, host.Screen.Height - 1);
        return (Vector2.Clamp(min - grow, Vector2.Zero, screen), Vector2.Clamp(max + grow, Vector2.Zero, screen));
    }
}
