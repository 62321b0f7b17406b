using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>Up to four bones moving one vertex, with weights that add up to one.</summary>
public struct BoneWeight
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;

    public static BoneWeight Single(int bone) => new() { BoneIndex0 = bone, Weight0 = 1 };

    public static BoneWeight Blend(int a, int b, float weightOfB)
    {
        weightOfB = Math.Clamp(weightOfB, 0f, 1f);
        return new BoneWeight { BoneIndex0 = a, Weight0 = 1 - weightOfB, BoneIndex1 = b, Weight1 = weightOfB };
    }
}

/// <summary>A named offset of every vertex (and optionally normal) applied in proportion to its weight.</summary>
public sealed class BlendShape
{
    internal BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals)
    {
        Name = name; DeltaVertices = deltaVertices; DeltaNormals = deltaNormals;
        var moved = new List<int>();
        for (int i = 0; i < deltaVertices.Length; i++)
            if (deltaVertices[i] != Vector3.Zero || (deltaNormals != null && deltaNormals[i] != Vector3.Zero)) moved.Add(i);
        Moved = moved.ToArray();
    }

    /// <summary>Indices of the vertices this shape moves (a face shape touches few of a body's vertices).</summary>
    internal int[] Moved { get; }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }
}

public sealed partial class Mesh
{
    private Matrix4x4[] bindPoses = Array.Empty<Matrix4x4>();
    private BoneWeight[] boneWeights = Array.Empty<BoneWeight>();
    private readonly List<BlendShape> blendShapes = new();

    /// <summary>Per bone: from the mesh's space at bind time into the bone's space (row vectors: v * M).</summary>
    public Matrix4x4[] BindPoses { get => bindPoses; set { bindPoses = value ?? Array.Empty<Matrix4x4>(); Changed(); } }

    /// <summary>One per vertex, indexing the renderer's bones.</summary>
    public BoneWeight[] BoneWeights { get => boneWeights; set { boneWeights = value ?? Array.Empty<BoneWeight>(); Changed(); } }

    public int BlendShapeCount => blendShapes.Count;

    public string GetBlendShapeName(int index) => blendShapes[index].Name;

    public BlendShape GetBlendShape(int index) => blendShapes[index];

    /// <summary>Index of the shape with exactly this name, or −1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < blendShapes.Count; i++) if (blendShapes[i].Name == name) return i;
        return -1;
    }

    /// <summary>Adds a shape: one vertex delta per vertex (normal deltas optional).</summary>
    public void AddBlendShapeFrame(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        if (deltaVertices.Length != vertices.Length) throw new ArgumentException("one delta per vertex");
        if (deltaNormals != null && deltaNormals.Length != vertices.Length) throw new ArgumentException("one normal delta per vertex");
        if (GetBlendShapeIndex(name) >= 0) throw new ArgumentException($"blend shape {name} exists");
        blendShapes.Add(new BlendShape(name, deltaVertices, deltaNormals));
        Changed();
    }

    public void ClearBlendShapes()
    {
        blendShapes.Clear();
        Changed();
    }
}
