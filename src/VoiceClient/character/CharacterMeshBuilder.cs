using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// Builds one skinned, vertex-coloured mesh from simple parts (ellipsoids and tapered capsules). Each
/// part's vertices remember the part's parameters, so blend shapes can be made by re-evaluating a part
/// with other parameters. Triangles face outward (clockwise seen from outside, as the renderer's
/// front faces are).
/// </summary>
internal sealed class CharacterMeshBuilder
{
    /// <summary>A point of a part: its unit-sphere direction and latitude/longitude parameters.</summary>
    public readonly record struct Param(Vector3 Unit, float Latitude, float Longitude);

    public sealed class Part
    {
        public required string Tag;
        public int First, Count;
        public required Func<Param, Vector3> Position;
        public required Param[] Params;
    }

    private readonly List<Vector3> positions = new();
    private readonly List<Color> colors = new();
    private readonly List<float> outlines = new();
    private readonly List<BoneWeight> weights = new();
    private readonly List<int> triangles = new();
    public readonly List<Part> Parts = new();

    public int VertexCount => positions.Count;

    /// <summary>Outline width factor for the parts added next (carried in the texture coordinate's v).</summary>
    public float Outline { get; set; } = 1f;

    /// <summary>
    /// A closed surface from a unit-sphere parameterisation: rings × slices points mapped by
    /// <paramref name="position"/>; latitudes from <paramref name="latMin"/> to <paramref name="latMax"/> (radians).
    /// </summary>
    public Part AddSurface(string tag, Func<Param, Vector3> position, Func<Param, Vector3, Color> color, Func<Vector3, BoneWeight> weight,
        Vector3 insidePoint, int rings = 14, int slices = 22, float latMin = -MathF.PI / 2, float latMax = MathF.PI / 2)
    {
        int first = positions.Count;
        var ps = new List<Param>();
        for (int i = 0; i <= rings; i++)
        {
            float lat = latMin + (latMax - latMin) * i / rings;
            for (int j = 0; j <= slices; j++)
            {
                float lon = MathF.PI * 2 * j / slices;
                var unit = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                var prm = new Param(unit, lat, lon);
                var p = position(prm);
                ps.Add(prm);
                positions.Add(p);
                colors.Add(color(prm, p));
                outlines.Add(Outline);
                weights.Add(weight(p));
            }
        }
        int row = slices + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = first + i * row + j, b = a + 1, c = a + row, d = c + 1;
                Face(a, c, b, insidePoint);
                Face(b, c, d, insidePoint);
            }
        var part = new Part { Tag = tag, First = first, Count = ps.Count, Position = position, Params = ps.ToArray() };
        Parts.Add(part);
        return part;
    }

    /// <summary>An ellipsoid, optionally rotated, with a flat colour and one weight rule.</summary>
    public Part AddEllipsoid(string tag, Vector3 center, Vector3 radii, Color color, Func<Vector3, BoneWeight> weight,
        Quaternion? rotation = null, int rings = 14, int slices = 22, float latMin = -MathF.PI / 2, float latMax = MathF.PI / 2)
    {
        var rot = rotation ?? Quaternion.Identity;
        return AddSurface(tag, prm => center + Vector3.Transform(prm.Unit * radii, rot), (_, _) => color, weight, center, rings, slices, latMin, latMax);
    }

    /// <summary>A capsule from a (radius ra) to b (radius rb).</summary>
    public Part AddCapsule(string tag, Vector3 a, Vector3 b, float ra, float rb, Color color, Func<Vector3, BoneWeight> weight, int rings = 16, int slices = 18)
    {
        var axis = Vector3.Normalize(b - a);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(side, axis));
        var v = Vector3.Cross(axis, u);
        Vector3 Map(Param prm)
        {
            // Lower half of the latitudes around a, upper half around b.
            bool upper = prm.Latitude >= 0;
            var c = upper ? b : a;
            float r = upper ? rb : ra;
            float cl = MathF.Cos(prm.Latitude), sl = MathF.Sin(prm.Latitude);
            return c + r * (cl * (MathF.Sin(prm.Longitude) * u + MathF.Cos(prm.Longitude) * v) + sl * axis);
        }
        // An odd ring count leaves one band crossing the equator: that band is the cylinder.
        return AddSurface(tag, Map, (_, _) => color, weight, (a + b) / 2, rings | 1, slices);
    }

    private void Face(int a, int b, int c, Vector3 inside)
    {
        var pa = positions[a]; var pb = positions[b]; var pc = positions[c];
        var n = Vector3.Cross(pb - pa, pc - pa);
        if (n.LengthSquared() < 1e-16f)
        {
            // Degenerate (at a pole): keep it for a closed mesh, in the order given.
            triangles.Add(a); triangles.Add(b); triangles.Add(c);
            return;
        }
        var outward = (pa + pb + pc) / 3 - inside;
        // Front faces are clockwise by the right-handed cross product, i.e. the cross points inward.
        if (Vector3.Dot(n, outward) > 0) { triangles.Add(a); triangles.Add(c); triangles.Add(b); }
        else { triangles.Add(a); triangles.Add(b); triangles.Add(c); }
    }

    /// <summary>The vertex deltas that move the tagged parts to the positions given by <paramref name="moved"/>.</summary>
    public Vector3[] Deltas(Func<Part, Param, Vector3, Vector3?> moved)
    {
        var d = new Vector3[positions.Count];
        foreach (var part in Parts)
            for (int k = 0; k < part.Count; k++)
            {
                int i = part.First + k;
                var target = moved(part, part.Params[k], positions[i]);
                if (target is { } t) d[i] = t - positions[i];
            }
        return d;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { Name = name };
        var uv = new Vector2[positions.Count];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(0.5f, outlines[i]);
        mesh.Set(positions.ToArray(), triangles.ToArray(), null, uv, colors.ToArray());
        mesh.RecalculateNormals();
        // The engine's face normal is the right-handed cross product, which points inward on clockwise faces.
        var n = mesh.Normals;
        for (int i = 0; i < n.Length; i++) n[i] = -n[i];
        mesh.Normals = n;
        mesh.BoneWeights = weights.ToArray();
        return mesh;
    }
}
