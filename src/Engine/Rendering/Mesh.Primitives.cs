using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>Built-in shapes. Flat shapes lie in the XY plane and face -Z (towards a camera in front of them).</summary>
public sealed partial class Mesh
{
    /// <summary>A width × height rectangle centred on the origin.</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        float x = width / 2, y = height / 2;
        var m = new Mesh { Name = "Quad" };
        m.Set(
            new[] { new Vector3(-x, -y, 0), new Vector3(x, -y, 0), new Vector3(x, y, 0), new Vector3(-x, y, 0) },
            new[] { 0, 2, 1, 0, 3, 2 },
            new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        return m;
    }

    /// <summary>A box centred on the origin with flat faces (24 vertices).</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var h = size / 2;
        var pos = new List<Vector3>(24); var nrm = new List<Vector3>(24); var uvs = new List<Vector2>(24); var idx = new List<int>(36);
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u × v = n; corners at n ± u ± v scaled by the half sizes.
            int b = pos.Count;
            var c = n * h; var du = u * h; var dv = v * h;
            pos.Add(c - du - dv); pos.Add(c + du - dv); pos.Add(c + du + dv); pos.Add(c - du + dv);
            for (int i = 0; i < 4; i++) nrm.Add(n);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh { Name = "Box" };
        m.Set(pos.ToArray(), idx.ToArray(), nrm.ToArray(), uvs.ToArray());
        return m;
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int rings = 16, int slices = 24)
    {
        rings = Math.Max(rings, 2); slices = Math.Max(slices, 3);
        var pos = new Vector3[(rings + 1) * (slices + 1)];
        var nrm = new Vector3[pos.Length]; var uvs = new Vector2[pos.Length];
        int k = 0;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= slices; s++, k++)
            {
                float theta = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                nrm[k] = n; pos[k] = n * radius; uvs[k] = new Vector2((float)s / slices, 1f - (float)r / rings);
            }
        }
        var idx = new int[rings * slices * 6];
        k = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * (slices + 1) + s, b = a + slices + 1;
                idx[k++] = a; idx[k++] = a + 1; idx[k++] = b;
                idx[k++] = a + 1; idx[k++] = b + 1; idx[k++] = b;
            }
        var m = new Mesh { Name = "Sphere" };
        m.Set(pos, idx, nrm, uvs);
        return m;
    }

    /// <summary>
    /// A flat width × height panel with rounded corners of the given radius (clamped to half the shorter
    /// side), centred on the origin: a fan around the centre, texture coordinates over the bounding box.
    /// </summary>
    public static Mesh CreateRoundedRect(float width, float height, float radius, int cornerSegments = 8)
    {
        cornerSegments = Math.Max(cornerSegments, 1);
        radius = Math.Clamp(radius, 0f, MathF.Min(width, height) / 2);
        float hx = width / 2 - radius, hy = height / 2 - radius;
        var outline = new List<Vector3>(4 * (cornerSegments + 1));
        // Corners counter-clockwise from the top right, seen from -Z.
        (float cx, float cy, float start)[] corners = { (hx, hy, 0f), (-hx, hy, 90f), (-hx, -hy, 180f), (hx, -hy, 270f) };
        foreach (var (cx, cy, start) in corners)
            for (int i = 0; i <= cornerSegments; i++)
            {
                float a = (start + 90f * i / cornerSegments) * MathUtil.Deg2Rad;
                outline.Add(new Vector3(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a), 0));
            }
        var pos = new Vector3[outline.Count + 1];
        pos[0] = Vector3.Zero;
        outline.CopyTo(pos, 1);
        var nrm = new Vector3[pos.Length]; var uvs = new Vector2[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            nrm[i] = -Vector3.UnitZ;
            uvs[i] = new Vector2(width > 0 ? pos[i].X / width + 0.5f : 0.5f, height > 0 ? pos[i].Y / height + 0.5f : 0.5f);
        }
        int n = outline.Count;
        var idx = new int[n * 3];
        for (int i = 0; i < n; i++) { idx[i * 3] = 0; idx[i * 3 + 1] = 1 + (i + 1) % n; idx[i * 3 + 2] = 1 + i; }
        var m = new Mesh { Name = "RoundedRect" };
        m.Set(pos, idx, nrm, uvs);
        return m;
    }
}
