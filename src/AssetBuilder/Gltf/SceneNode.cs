using AcuAtlas.ModelFormat;
using System.Numerics;
using System.Text.Json.Nodes;

namespace AcuAtlas.AssetBuilder.Gltf;

/// <summary>One object of the written hierarchy: name, local transform, optional mesh and material, extras, children.</summary>
public sealed class SceneNode
{
    public SceneNode(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public Vector3 Translation { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public MeshData? Mesh { get; set; }

    public ModelMaterial? Material { get; set; }

    /// <summary>Free-form node extras (collider, lineWidth, side …); written only when not empty.</summary>
    public JsonObject Extras { get; } = new();

    public List<SceneNode> Children { get; } = new();

    public SceneNode Add(SceneNode child)
    {
        Children.Add(child);
        return child;
    }

    public SceneNode Add(string name) => Add(new SceneNode(name));

    /// <summary>This node and all below it, parents before children, in child order.</summary>
    public IEnumerable<SceneNode> Walk()
    {
        yield return this;
        foreach (var c in Children)
        {
            foreach (var n in c.Walk()) yield return n;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Translation);
}
