using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.Engine.Gltf;

/// <summary>One node of a read model file: its name, local pose, drawing data and extras.</summary>
public sealed class GltfNodeData
{
    public string Name = "";
    public Vector3 Translation;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public Mesh? Mesh;
    /// <summary>One material per sub-mesh of <see cref="Mesh"/>.</summary>
    public Material[] Materials = [];
    public JsonObject? Extras;
    public readonly List<GltfNodeData> Children = new();
}

/// <summary>A model file read into meshes and materials, before it becomes scene objects.</summary>
public sealed class GltfModelData
{
    public readonly List<GltfNodeData> Roots = new();
    public readonly List<Mesh> Meshes = new();
    public readonly List<Material> Materials = new();
}
