using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>The game scene's own furniture: the toy water gun, the pedestal, the studio backdrop and the stream.</summary>
public static class Props
{
    /// <summary>Length of the stream mesh along +Z: at a z-scale of 0.6 × distance it reaches exactly that distance.</summary>
    public const float StreamMeshLength = 1f / 0.6f;

    /// <summary>Where the muzzle sits on the gun, in the gun's own space.</summary>
    public static readonly Vector3 MuzzleOffset = new(0, 0.06f, 0.78f);

    /// <summary>A chunky toy water gun pointing along +Z, its grip below, its tank on top.</summary>
    public static Mesh WaterGun()
    {
        var b = new MeshBuilder(0.035f);
        b.Box(new Vector3(0.26f, 0.26f, 0.62f), 0.09f, Place.At(0, 0, 0.05f), Swatch.Orange);                 // body
        b.Cylinder(0.075f, 0.42f, 0.02f, Place.AlongY(Vector3.UnitZ, new Vector3(0, 0.06f, 0.55f)), Swatch.Yellow); // barrel
        b.Cylinder(0.095f, 0.07f, 0.02f, Place.AlongY(Vector3.UnitZ, new Vector3(0, 0.06f, 0.75f)), Swatch.Charcoal); // nozzle ring
        b.Add(Shapes.Capsule(0.13f, 0.5f, b.Spacing), Place.AlongY(Vector3.UnitZ, new Vector3(0, 0.24f, -0.02f)), Swatch.SkyBlue);    // tank
        b.Box(new Vector3(0.16f, 0.34f, 0.16f), 0.06f, Place.Turn(-18, 0, 0) * Place.At(0, -0.25f, -0.16f), Swatch.BallOrange); // grip
        b.Torus(0.07f, 0.018f, Place.Turn(0, 0, 90) * Place.At(0, -0.16f, 0.04f), Swatch.Charcoal);           // trigger guard
        b.Box(new Vector3(0.05f, 0.1f, 0.04f), 0.015f, Place.At(0, -0.15f, 0.04f), Swatch.Yellow);            // trigger
        b.Cylinder(0.045f, 0.06f, 0.01f, Place.At(0, 0.39f, -0.02f), Swatch.Red);                             // tank cap
        return b.Build("WaterGun");
    }

    /// <summary>A round, softly bevelled pedestal whose top is at y = 0.</summary>
    public static Mesh Pedestal()
    {
        var b = new MeshBuilder(0.08f);
        b.Cylinder(1.55f, 0.24f, 0.06f, Place.At(0, -0.12f, 0), Swatch.OffWhite);
        b.Cylinder(1.7f, 0.12f, 0.04f, Place.At(0, -0.27f, 0), Swatch.Lavender);
        return b.Build("Pedestal");
    }

    /// <summary>
    /// A curved studio backdrop: a floor at y = <paramref name="floorY"/> sweeping up into a wall behind the
    /// object, coloured by vertex from a warm floor to a sky-blue top.
    /// </summary>
    public static Mesh Backdrop(float floorY, float wallZ, float width = 30f, float height = 18f)
    {
        const int across = 24;
        const int along = 48;
        var radius = 5f;
        var floorFront = -9f;
        var floorLen = wallZ - radius - floorFront;
        var arcLen = MathF.PI / 2 * radius;
        var total = floorLen + arcLen + height;
        var pos = new Vector3[(across + 1) * (along + 1)];
        var col = new Rgba[pos.Length];
        var floor = new Rgba(0.98f, 0.93f, 0.86f);
        var low = new Rgba(0.80f, 0.90f, 0.98f);
        var top = new Rgba(0.50f, 0.72f, 0.93f);
        for (var j = 0; j <= along; j++)
        {
            var s = total * j / along;
            Vector3 p;
            if (s <= floorLen) p = new Vector3(0, floorY, floorFront + s);
            else if (s <= floorLen + arcLen)
            {
                var a = (s - floorLen) / radius;
                p = new Vector3(0, floorY + radius - MathF.Cos(a) * radius, wallZ - radius + MathF.Sin(a) * radius);
            }
            else p = new Vector3(0, floorY + radius + (s - floorLen - arcLen), wallZ);
            var t = s / total;
            var c = t < 0.35f ? Rgba.Lerp(floor, low, t / 0.35f) : Rgba.Lerp(low, top, (t - 0.35f) / 0.65f);
            for (var i = 0; i <= across; i++)
            {
                var k = j * (across + 1) + i;
                pos[k] = p with { X = -width / 2 + width * i / across };
                col[k] = c;
            }
        }
        var tris = new List<int>();
        for (var j = 0; j < along; j++)
            for (var i = 0; i < across; i++)
            {
                int a = j * (across + 1) + i, b = a + across + 1;
                // Seen from above the floor and from in front of the wall: clockwise.
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        var mesh = new Mesh("Backdrop");
        mesh.SetGeometry(pos, tris.ToArray(), colors: col);
        return mesh;
    }

    /// <summary>The water stream: a slightly tapered tube along +Z from 0 to <see cref="StreamMeshLength"/>.</summary>
    public static Mesh Stream()
    {
        var b = new MeshBuilder(0.02f);
        b.Add(Shapes.Frustum(0.035f, 0.05f, StreamMeshLength, 0, b.Spacing), Place.AlongY(Vector3.UnitZ, new Vector3(0, 0, StreamMeshLength / 2)), Swatch.White);
        return b.Build("Stream");
    }
}
