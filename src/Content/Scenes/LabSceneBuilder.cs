/*
 * Sets up a fixed scene, entirely in code, for judging the dirt and water shaders and the particle
 * effects. Build creates the camera, light, floor and blob shadow, then the ball, the jet aimed at
 * it and the splash at the point of impact. The jet and the splash are derived from the ball's
 * centre and radius, so they follow when the ball is changed. The private methods generate the
 * meshes and the stripe palette; each mesh goes through Shapes.FixWinding after its geometry is
 * set.
 */
using System.Numerics;
using Spotless.Content.Meshes;
using Tarn.Host;

namespace Spotless.Content.Scenes;

/// <summary>
/// A look-development scene for the surface shaders and effects: a striped ball half under mud (the
/// dirt shader, with a blended band between the halves), a jet of water on it (the water shader on a
/// stretched tube), a looping splash where the jet lands, and a floor under a soft light.
/// </summary>
public static class LabSceneBuilder
{
    /// <summary>
    /// The height equals BallRadius, so the ball's lowest point is at y = 0, just above the floor
    /// at -0.05. Change the two together.
    /// </summary>
    private static readonly Vector3 BallCentre = new(0, 1.1f, 0);
    private const float BallRadius = 1.1f;

    public static void Build(GameHost host)
    {
        var rig = new SceneObject("CameraRig");
        rig.Node.Position = new Vector3(0, 1.5f, -6.2f);
        rig.Node.LocalEulerAngles = new Vector3(6, 0, 0);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // The rig carries the position and the downward tilt, and the camera keeps a neutral local
        // transform under it.
        cam.Node.SetParent(rig.Node, false);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;
        camera.BackgroundColor = new Rgba(0.62f, 0.80f, 0.93f);
        cam.AddComponent<SoundListener>();

        var sun = new SceneObject("Sun");
        sun.Node.LocalEulerAngles = new Vector3(40, 35, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Rgba(1f, 0.96f, 0.9f);
        light.Ambient = new Rgba(0.42f, 0.45f, 0.52f);

        var floor = new SceneObject("Floor");
        floor.Node.Position = new Vector3(0, -0.05f, 2);
        floor.AddComponent<MeshHolder>().SharedMesh = FloorMesh(80);
        floor.AddComponent<MeshRenderer>().Material = new Material("Floor", "Lit") { Color = new Rgba(0.78f, 0.80f, 0.84f) };

        var shadow = new SceneObject("Shadow");
        // Lies 0.01 above the floor, so the two flat surfaces do not fight for the same depth, and
        // still below the ball.
        shadow.Node.Position = new Vector3(0, -0.04f, 0);
        shadow.AddComponent<MeshHolder>().SharedMesh = FloorMesh(3.6f);
        shadow.AddComponent<MeshRenderer>().Material = new Material("Shadow", "Lit")
        {
            Color = new Rgba(0, 0, 0, 0.55f), MainTex = ParticleEffect.DefaultTexture, Transparent = true,
        };

        var ball = new SceneObject("Ball");
        ball.Node.Position = BallCentre;
        ball.AddComponent<MeshHolder>().SharedMesh = StripedBall(BallRadius, 96, 24);
        ball.AddComponent<MeshRenderer>().Material = new Material("Ball", "Dirt") { MainTex = Palette() };
        ball.AddComponent<MeshCollider>();

        // The jet comes in from the lower left and lands on the clean side of the ball.
        var target = BallCentre + Vector3.Normalize(new Vector3(-0.6f, -0.05f, -0.8f)) * BallRadius;
        // The impact point lies one radius from the centre, at about (-0.66, 1.04, -0.88). Its
        // normal has x near -0.6, well inside the clean half of the ball.
        var muzzle = new Vector3(-1.0f, -0.1f, -3.6f);
        var jet = new SceneObject("Jet");
        jet.Node.Position = muzzle;
        jet.Node.Forward = target - muzzle;
        // The tube mesh has radius 1 and runs from z = 0 to z = 1, so this scale gives a radius of
        // 0.12 and a length of exactly the distance to the target, here about 2.97. With Forward
        // set along the same line, the far end lands on the ball.
        jet.Node.LocalScale = new Vector3(0.12f, 0.12f, Vector3.Distance(target, muzzle));
        jet.AddComponent<MeshHolder>().SharedMesh = Tube(32, 24);
        jet.AddComponent<MeshRenderer>().Material = new Material("Jet", "Water") { Transparent = true };

        var splash = new SceneObject("Splash");
        splash.Node.Position = target;
        // The surface normal tilted upwards. At the impact point the normal points slightly down
        // (y about -0.05); adding 0.6 makes the spray rise as it leaves the ball.
        splash.Node.Forward = Vector3.Normalize(target - BallCentre) + new Vector3(0, 0.6f, 0);
        var fx = splash.AddComponent<ParticleEffect>();
        fx.Seed = 5;
        fx.EmissionRate = 90;
        fx.StartLifetime = 0.45f;
        fx.StartLifetimeMax = 0.8f;
        fx.StartSpeed = 1.6f;
        fx.StartSpeedMax = 3.2f;
        fx.StartSize = 0.07f;
        fx.StartSizeMax = 0.16f;
        fx.StartColor = new Rgba(0.85f, 0.95f, 1f, 0.9f);
        fx.StartColorAlt = new Rgba(0.55f, 0.78f, 1f, 0.7f);
        fx.ShapeAngle = 40;
        fx.ShapeRadius = 0.05f;
        fx.Gravity = 0.9f;
        fx.SizeOverLifetime = 0.4f;
        fx.FadeOut = 0.5f;

        var mist = new SceneObject("Mist");
        // As a child with no offset of its own, the mist stays at the impact point wherever the
        // splash is moved.
        mist.Node.SetParent(splash.Node, false);
        var glints = mist.AddComponent<ParticleEffect>();
        glints.Seed = 6;
        glints.EmissionRate = 25;
        glints.StartLifetime = 0.6f;
        glints.StartSpeed = 0.4f;
        glints.StartSpeedMax = 0.9f;
        glints.StartSize = 0.25f;
        glints.StartSizeMax = 0.45f;
        glints.StartColor = new Rgba(0.7f, 0.85f, 1f, 0.15f);
        glints.Shape = ParticleShape.Sphere;
        glints.ShapeRadius = 0.12f;
        glints.SizeOverLifetime = 1.8f;
        glints.FadeOut = 0.8f;
        glints.Additive = true;
    }

    /// <summary>Palette of the ball's stripes, one texel each.</summary>
    private static Texture Palette()
    {
        // One colour per stripe, in stripe order. The count must match the stripes constant in
        // StripedBall, which computes its texture coordinates from that number.
        Rgba[] colours =
        [
            new(0.92f, 0.18f, 0.16f), new(0.98f, 0.97f, 0.94f), new(0.16f, 0.42f, 0.92f),
            new(0.99f, 0.80f, 0.12f), new(0.98f, 0.97f, 0.94f), new(0.12f, 0.70f, 0.38f),
        ];
        var pixels = new byte[colours.Length * 4];
        for (var i = 0; i < colours.Length; i++)
        {
            // The cast cuts off the fraction: 0.92 * 255 = 234.6 is stored as 234. Components must
            // stay within 0 to 1 to fit a byte.
            pixels[4 * i] = (byte)(colours[i].R * 255);
            pixels[4 * i + 1] = (byte)(colours[i].G * 255);
            pixels[4 * i + 2] = (byte)(colours[i].B * 255);
            pixels[4 * i + 3] = 255;
        }
        // Smoothing is off so that neighbouring stripe colours do not blend into each other.
        return new Texture("LabPalette", colours.Length, 1, pixels) { Smooth = false };
    }

    /// <summary>
    /// A ball of six stripes from pole to pole, each its own patch so that a stripe samples one palette
    /// texel. Vertex alpha is the dirt: the +X half dirty, the −X half clean, a soft band between.
    /// </summary>
    private static Mesh StripedBall(float radius, int rings, int columnsPerStripe)
    {
        const int stripes = 6;
        var cols = columnsPerStripe;
        // Both ends are counted, hence the + 1: with 96 rings and 24 columns a stripe has 97 * 25
        // = 2425 vertices.
        var perStripe = (rings + 1) * (cols + 1);
        var positions = new Vector3[stripes * perStripe];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        var colors = new Rgba[positions.Length];
        var tris = new List<int>(stripes * rings * cols * 6);
        var k = 0;
        for (var s = 0; s < stripes; s++)
        {
            // The middle of texel s, for example 0.5 / 6 = 0.083 for the first stripe. All
            // vertices of a stripe share it, so the colour is constant across the stripe.
            var u = new Vector2((s + 0.5f) / stripes, 0.5f);
            var first = k;
            for (var i = 0; i <= rings; i++)
            {
                var polar = MathF.PI * i / rings;
                for (var j = 0; j <= cols; j++)
                {
                    // The last column of a stripe falls on the first column of the next one. These
                    // vertices are duplicated on purpose, since each needs the texture coordinate
                    // of its own stripe.
                    var azimuth = MathF.Tau * (s + j / (float)cols) / stripes;
                    var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                    positions[k] = n * radius;
                    normals[k] = n;
                    uvs[k] = u;
                    // Clean up to n.X = -0.357 and fully dirty from 0.357 on, with a linear ramp
                    // between. The next line smooths the ramp's ends: 0.25 becomes 0.156, while 0,
                    // 0.5 and 1 stay as they are.
                    var dirt = MathEx.Clamp01(0.5f + n.X * 1.4f);
                    colors[k] = new Rgba(1, 1, 1, dirt * dirt * (3 - 2 * dirt));
                    k++;
                }
            }
            for (var i = 0; i < rings; i++)
                for (var j = 0; j < cols; j++)
                {
                    // Vertex a lies on ring i and b directly below it on ring i + 1. Adding first
                    // shifts the indices to the current stripe's own vertices.
                    int a = first + i * (cols + 1) + j, b = a + cols + 1;
                    tris.AddRange([a, a + 1, b, b, a + 1, b + 1]);
                }
        }
        var mesh = new Mesh("LabBall");
        mesh.SetGeometry(positions, tris.ToArray(), uvs, normals, colors);
        Shapes.FixWinding(mesh);
        return mesh;
    }

    /// <summary>An open tube of radius 1 from z = 0 to z = 1, facing out.</summary>
    private static Mesh Tube(int around, int along)
    {
        var positions = new Vector3[(around + 1) * (along + 1)];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        var k = 0;
        for (var i = 0; i <= along; i++)
            for (var j = 0; j <= around; j++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * j / around);
                positions[k] = new Vector3(cos, sin, i / (float)along);
                // Purely radial, so stretching the tube along z, as the jet does, leaves the
                // normals pointing straight out.
                normals[k] = new Vector3(cos, sin, 0);
                // The column at j = around repeats the position of column 0 but has u = 1, so the
                // texture closes at the seam instead of running backwards over the last segment.
                uvs[k] = new Vector2(j / (float)around, i / (float)along);
                k++;
            }
        var tris = new List<int>(around * along * 6);
        for (var i = 0; i < along; i++)
            for (var j = 0; j < around; j++)
            {
                int a = i * (around + 1) + j, b = a + around + 1;
                tris.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        var mesh = new Mesh("LabTube");
        mesh.SetGeometry(positions, tris.ToArray(), uvs, normals);
        Shapes.FixWinding(mesh);
        return mesh;
    }

    /// <summary>
    /// A flat square centred on the origin at y = 0, with texture coordinates 0 to 1 across it. It
    /// serves both the large floor and the small shadow, which differ only in size, height and
    /// material.
    /// </summary>
    private static Mesh FloorMesh(float size)
    {
        var h = size / 2;
        var mesh = new Mesh("LabFloor");
        mesh.SetGeometry([new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)], [0, 1, 2, 0, 2, 3],
            [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        Shapes.FixWinding(mesh);
        return mesh;
    }
}
