using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>Procedural primitive meshes. Triangles wind clockwise seen from outside.</summary>
public static class Shapes
{
    /// <summary>A torus in the XZ plane: ring radius <paramref name="major"/>, tube radius <paramref name="minor"/>.</summary>
    public static Mesh Torus(float major, float minor, int ringSegments, int tubeSegments, string name = "Torus")
    {
        var positions = new Vector3[(ringSegments + 1) * (tubeSegments + 1)];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        var k = 0;
        for (var i = 0; i <= ringSegments; i++)
        {
            var u = i / (float)ringSegments * MathF.Tau;
            var ringDir = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (var j = 0; j <= tubeSegments; j++)
            {
                var v = j / (float)tubeSegments * MathF.Tau;
                var n = ringDir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                positions[k] = ringDir * major + n * minor;
                normals[k] = n;
                uvs[k] = new Vector2(i / (float)ringSegments, j / (float)tubeSegments);
                k++;
            }
        }
        var tris = new List<int>(ringSegments * tubeSegments * 6);
        for (var i = 0; i < ringSegments; i++)
            for (var j = 0; j < tubeSegments; j++)
            {
                int a = i * (tubeSegments + 1) + j, b = a + tubeSegments + 1;
                tris.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        var mesh = new Mesh(name);
        mesh.SetGeometry(positions, tris.ToArray(), uvs, normals);
        FixWinding(mesh);
        return mesh;
    }

    /// <summary>Flips any triangle whose winding disagrees with its vertex normals.</summary>
    public static void FixWinding(Mesh mesh)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            if (Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        mesh.MarkGeometryChanged();
    }
}
