/*
 * Tests the renderer's caches without drawing: each is filled, one input is changed, and the cache
 * is asked whether it still holds. Caption and Rig build the text and the skinned body that the
 * tests alter. Text goes through TextCache, morphing through the vertex range UpdateMorph reports,
 * and GPU skinning through GpuSkin, Palette and BoneRows. The CPU result of Bake serves as the
 * reference for the skinning arithmetic.
 */
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.Engine.Window;

namespace Engine.Tests;

/// <summary>
/// The window backend's caches (resolved text glyphs, GPU skinned meshes, their morphed vertices) go stale
/// exactly when what they were made from changes: a stale caption or body is worse than a slow one.
/// </summary>
[Collection("Engine")]
public class RenderCacheTests
{
    private static TextMesh Caption()
    {
        var tm = new SceneObject("caption").AddComponent<TextMesh>();
        tm.Text = "你好，今天怎么样？";
        tm.FontSize = 34;
        tm.CharacterSize = 0.011f;
        return tm;
    }

    [Theory]
    [InlineData("text", true)]
    [InlineData("same text", false)]
    [InlineData("font size", true)]
    [InlineData("character size", true)]
    [InlineData("anchor", true)]
    [InlineData("alignment", true)]
    [InlineData("line spacing", true)]
    [InlineData("font", true)]
    [InlineData("size bucket", true)]
    [InlineData("atlas recycled", true)]
    [InlineData("colour", false)]
    [InlineData("moved", false)]
    public void ResolvedGlyphsGoStaleWithTheTextOrItsLayout(string change, bool stale)
    {
        using var host = new HeadlessHost();
        var tm = Caption();
        var font = tm.Font;
        var cache = new SceneRenderer.TextCache();
        // A cache that has remembered nothing must report stale, or the first draw would have no
        // glyphs. The last two arguments are the size bucket and the atlas generation.
        Assert.False(cache.IsCurrent(tm, font, 3, 1));
        cache.Remember(tm, font, 3, 1);
        Assert.True(cache.IsCurrent(tm, font, 3, 1));
        int bucket = 3, generation = 1;
        switch (change)
        {
            case "text": tm.Text = "你好，明天怎么样？"; break;
            case "same text": tm.Text = "你好，今天怎么样？"; break;
            case "font size": tm.FontSize = 36; break;
            case "character size": tm.CharacterSize = 0.012f; break;
            case "anchor": tm.Anchor = TextAnchor.MiddleCenter; break;
            case "alignment": tm.Alignment = TextAlignment.Right; break;
            case "line spacing": tm.LineSpacing = 1.2f; break;
            // The local variable changes along with the mesh, because the caller passes the font
            // in use to IsCurrent.
            case "font": font = new Font("other", font.Faces, 32); tm.Font = font; break;
            // Bucket and generation are not properties of the mesh; they reach the cache only as
            // arguments, so the test changes the arguments.
            case "size bucket": bucket = 4; break;
            case "atlas recycled": generation = 2; break;
            // Colour and position do not affect which glyphs are chosen or how they are laid out,
            // so these two cases must keep the cache.
            case "colour": tm.Color = Color.Red; break;
            case "moved": tm.Transform.Position = new Vector3(1, 2, 3); break;
        }
        Assert.Equal(!stale, cache.IsCurrent(tm, font, bucket, generation));
    }

    [Fact]
    public void TextChangedAndChangedBackBeforeADrawIsResolvedAgain()
    {
        using var host = new HeadlessHost();
        var tm = Caption();
        var cache = new SceneRenderer.TextCache();
        cache.Remember(tm, tm.Font, 3, 1);
        tm.Text = "别的";
        // Unlike the "same text" case above, where an equal assignment is no change, these are two
        // real changes, and the cache goes stale although the final text equals the remembered
        // one.
        tm.Text = "你好，今天怎么样？";
        // Resolving again is harmless; keeping glyphs of a text that may have changed is not.
        Assert.False(cache.IsCurrent(tm, tm.Font, 3, 1));
    }

    /// <summary>Three vertices: one on a root bone, one on a child bone at (0, 1, 0), one halfway; a shape lifts the third.</summary>
    private static (SkinnedMeshRenderer Renderer, Transform Child) Rig()
    {
        var root = new SceneObject("rig");
        root.Transform.Position = new Vector3(5, 0, 0);
        var b0 = new SceneObject("B0", root);
        var b1 = new SceneObject("B1", b0);
        b1.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh();
        // Vertex 3 follows bone 0 and neither shape moves it, so a partial morph range should
        // leave it out.
        mesh.Set(new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, new[] { 0, 1, 2, 0, 2, 3 });
        // A bind pose undoes its bone's rest position: B1 rests at y = 1, so its pose shifts by
        // −1. In the rest pose the two cancel and vertices stay where they are.
        mesh.BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) };
        mesh.BoneWeights = new[] { BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Blend(0, 1, 0.5f), BoneWeight.Single(0) };
        // Each shape moves a single vertex, "up" vertex 2 and "out" vertex 1, so the reported
        // range reveals which shape was redone.
        mesh.AddBlendShapeFrame("up", new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 1, 0), Vector3.Zero });
        mesh.AddBlendShapeFrame("out", new[] { Vector3.Zero, new Vector3(1, 0, 0), Vector3.Zero, Vector3.Zero });
        var smr = new SceneObject("Body", root).AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = new[] { b0.Transform, b1.Transform };
        return (smr, b1.Transform);
    }

    [Fact]
    public void MorphIsRedoneOnlyForTheVerticesOfShapesWhoseWeightChanged()
    {
        using var host = new HeadlessHost();
        var (smr, _) = Rig();
        Assert.True(smr.UpdateMorph(out int first, out int count));
        // The first call has nothing to build on and covers all four vertices from index 0; the
        // call after it finds nothing changed and returns false.
        Assert.Equal((0, 4), (first, count));
        Assert.False(smr.UpdateMorph(out _, out _));

        smr.SetBlendShapeWeight(0, 50);
        Assert.True(smr.UpdateMorph(out first, out count));
        Assert.Equal((2, 1), (first, count));
        // Weights are percentages: 50 applies half of the (0, 1, 0) offset, giving y = 0.5.
        Assert.Equal(new Vector3(1, 0.5f, 0), smr.MorphedPositions[2]);
        smr.SetBlendShapeWeight(0, 50);
        Assert.False(smr.UpdateMorph(out _, out _));

        // The other shape's range is rewritten with both weights in force.
        smr.SetBlendShapeWeight(1, 100);
        smr.SetBlendShapeWeight(0, 0);
        Assert.True(smr.UpdateMorph(out first, out count));
        // Both weights changed, so the range spans vertices 1 and 2. The pair is a first index and
        // a count, not a first and last index.
        Assert.Equal((1, 2), (first, count));
        Assert.Equal(new Vector3(1, 2, 0), smr.MorphedPositions[1]);
        // At weight 0 the vertex must return to its base position, so offsets are applied to the
        // original vertices and not added to the previous result.
        Assert.Equal(new Vector3(1, 0, 0), smr.MorphedPositions[2]);
    }

    [Theory]
    [InlineData("vertices edited in place")]
    [InlineData("another mesh")]
    [InlineData("shape added")]
    public void AModelChangeMorphsEveryVertexAgain(string change)
    {
        using var host = new HeadlessHost();
        var (smr, _) = Rig();
        smr.SetBlendShapeWeight(0, 100);
        // This consumes the initial full morph, so a full range reported later can only come from
        // the model change.
        smr.UpdateMorph(out _, out _);
        var mesh = smr.SharedMesh!;
        switch (change)
        {
            // Writing an array element passes through no setter, so MarkModified has to announce
            // the edit.
            case "vertices edited in place": mesh.Vertices[3] = new Vector3(3, 0, 0); mesh.MarkModified(); break;
            case "another mesh":
                var copy = new Mesh();
                copy.Set(mesh.Vertices.Select(v => v * 2).ToArray(), mesh.Triangles);
                copy.BindPoses = mesh.BindPoses;
                copy.BoneWeights = mesh.BoneWeights;
                smr.SharedMesh = copy;
                break;
            // The new shape is given no weight, yet the whole mesh must be morphed again because
            // its set of shapes changed.
            case "shape added": mesh.AddBlendShapeFrame("down", new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero, -Vector3.UnitY }); break;
        }
        Assert.True(smr.UpdateMorph(out int first, out int count));
        Assert.Equal((0, 4), (first, count));
        smr.Bake();
        // Vertex 3 hangs on a bone still in its rest pose, so skinning leaves it in place and the
        // baked and morphed positions must agree.
        Assert.Equal(smr.BakedMesh!.Vertices[3], smr.MorphedPositions[3]);
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("weight", true)]
    [InlineData("bone moved", true)]
    [InlineData("mesh modified", false)]
    [InlineData("another mesh", false)]
    [InlineData("another bone array", false)]
    [InlineData("mesh removed", false)]
    public void TheGpuCopyOfASkinnedMeshIsKeptUntilItsModelChanges(string change, bool current)
    {
        using var host = new HeadlessHost();
        var (smr, child) = Rig();
        var mesh = smr.SharedMesh!;
        // Sets the state by hand as an upload would leave it: the source mesh, the version it had
        // then, and the bone array.
        var skin = new GpuResources.GpuSkin { Uploaded = true, Source = mesh, SourceVersion = mesh.Version, Bones = smr.Bones };
        Assert.True(skin.IsCurrent(smr));
        switch (change)
        {
            case "weight": smr.SetBlendShapeWeight(1, 40); break;
            // Weights and bone poses change during animation and are not part of the uploaded
            // model, so they must not invalidate it.
            case "bone moved": child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f); break;
            case "mesh modified": mesh.MarkModified(); break;
            case "another mesh": smr.SharedMesh = new Mesh(); break;
            // ToArray gives a new array with the same transforms, so the bones are compared by
            // array identity and not by content.
            case "another bone array": smr.Bones = smr.Bones.ToArray(); break;
            case "mesh removed": smr.SharedMesh = null; break;
        }
        Assert.Equal(current, skin.IsCurrent(smr));
    }

    [Fact]
    public void BoneRowsSkinAsTheCpuBakeDoes()
    {
        using var host = new HeadlessHost();
        var (smr, child) = Rig();
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 3);
        // The parent is the rig's root, which carries both body and bones, so its turn must affect
        // the rows and the bake alike.
        smr.Transform.Parent!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        smr.SetBlendShapeWeight(0, 70);
        smr.SetBlendShapeWeight(1, 30);
        smr.Bake();
        // The rows are applied to morphed positions, so these must be brought up to date with the
        // two weights first.
        smr.UpdateMorph(out _, out _);
        var mesh = smr.SharedMesh!;
        var palette = GpuResources.Palette(mesh.BoneWeights, smr.Bones.Length, out var slotOf);
        // Bones 0 and 1 land in slots 1 and 2, after the leading −1 entry.
        Assert.Equal(new[] { -1, 0, 1 }, palette);
        // Each slot takes three rows, the part of an affine matrix that yields x, y and z, so
        // three slots need nine.
        var rows = new Vector4[palette.Length * 3];
        Assert.Equal(rows.Length, GpuResources.BoneRows(smr, new GpuResources.GpuSkin { Palette = palette }, rows));
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            // What the vertex shader does: each weighted bone's three rows applied to (p, 1).
            var p = new Vector4(smr.MorphedPositions[v], 1);
            var w = mesh.BoneWeights[v];
            Vector3 sum = default;
            // Two influences are enough here because no vertex in Rig is bound to more than two
            // bones.
            foreach (var (bone, weight) in new[] { (w.BoneIndex0, w.Weight0), (w.BoneIndex1, w.Weight1) })
            {
                if (weight <= 0) continue;
                // The shader's rows are indexed by slot, not by bone: bone 1 is in slot 2, so its
                // rows start at 6.
                int s = slotOf[bone] * 3;
                sum += new Vector3(Vector4.Dot(rows[s], p), Vector4.Dot(rows[s + 1], p), Vector4.Dot(rows[s + 2], p)) * weight;
            }
            // Both paths do the same sums in a different order, so float rounding calls for a
            // small tolerance instead of equality.
            Assert.True(Vector3.Distance(smr.BakedMesh!.Vertices[v], sum) < 1e-4f, $"vertex {v}: {sum} against {smr.BakedMesh.Vertices[v]}");
        }
    }

    [Fact]
    public void ThePaletteHoldsOnlyTheBonesTheWeightsUse()
    {
        // Bone 40 is used twice but needs one slot, 300 lies outside the skeleton of 200, and bone
        // 9 has zero weight.
        var weights = new[] { BoneWeight.Single(40), BoneWeight.Blend(40, 7, 0.5f), BoneWeight.Single(300), new BoneWeight { BoneIndex0 = 9, Weight0 = 0 } };
        var palette = GpuResources.Palette(weights, 200, out var slotOf);
        // Slot 0 is identity; the bone beyond the skeleton and the unweighted one take none.
        Assert.Equal(new[] { -1, 40, 7 }, palette);
        // Slots follow first use, not bone number: 40 comes first and gets 1, then 7 gets 2.
        Assert.Equal(2, slotOf[7]);
        // Here 200 different bones are used. The palette must not be cut to the draw limit, since
        // its length is what shows that the mesh is too large.
        var many = Enumerable.Range(0, 200).Select(BoneWeight.Single).ToArray();
        Assert.True(GpuResources.Palette(many, 200, out _).Length > 128, "a mesh moving more bones than a draw carries is skinned on the CPU");
    }
}
