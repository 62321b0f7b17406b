/*
 * Checks generated meshes by geometry alone: bounds, normals, index ranges and, for the rounded
 * rectangle, the area its triangles cover.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace Engine.Tests;

public class RenderingMeshTests
{
    public static TheoryData<string> Solids => new() { "box", "sphere" };

    [Theory]
    [MemberData(nameof(Solids))]
    public void SolidPrimitivesHaveOutwardNormalsAndValidIndices(string kind)
    {
        var mesh = kind == "box" ? Mesh.CreateBox(new Vector3(1, 2, 3)) : Mesh.CreateSphere(0.5f);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
        Assert.Equal(0, mesh.Triangles.Length % 3);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        // Both solids are centred on the origin, so a normal points outward when it makes a
        // positive dot product with its own vertex.
        for (int v = 0; v < mesh.VertexCount; v++) Assert.True(Vector3.Dot(mesh.Normals[v], mesh.Vertices[v]) > 0);
        var expected = kind == "box" ? new Vector3(1, 2, 3) : new Vector3(1, 1, 1);
        Assert.True(Vector3.Distance(expected, mesh.Bounds.Size) < 1e-4f);
    }

    [Theory]
    [InlineData(0.4f, 0.2f, 0.05f)]
    [InlineData(0.4f, 0.2f, 0.5f)] // radius clamped to half the height
    [InlineData(0.3f, 0.3f, 0f)]
    public void RoundedRectFillsItsSizeFacingTheViewer(float w, float h, float radius)
    {
        var mesh = Mesh.CreateRoundedRect(w, h, radius);
        Assert.True(Vector3.Distance(new Vector3(w, h, 0), mesh.Bounds.Size) < 1e-4f);
        // The viewer stands on the negative Z side and looks along +Z, so the front faces -Z.
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        float area = 0;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]]; var b = mesh.Vertices[mesh.Triangles[i + 1]]; var c = mesh.Vertices[mesh.Triangles[i + 2]];
            // Abs makes the sum independent of winding order; overlapping triangles would push it
            // over the limit.
            area += MathF.Abs(Vector3.Cross(b - a, c - a).Z) / 2;
        }
        // A radius of 0.5 on 0.4 × 0.2 becomes 0.1. Each rounded corner loses r² - πr²/4, so the
        // expected area is 0.08 - 0.858 × 0.01 = 0.0714.
        float r = MathF.Min(radius, MathF.Min(w, h) / 2);
        float expected = w * h - (4 - MathF.PI) * r * r;
        // Straight segments cut inside the arcs, hence 2% of slack below and only rounding error
        // above.
        Assert.InRange(area, expected * 0.98f, expected * 1.0001f);
    }
}
