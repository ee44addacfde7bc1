using System.Numerics;
using System.Text.Json.Nodes;

namespace AcuAtlas.ModelFormat;

/// <summary>One node of a model file: name, local pose, an optional mesh with one material per primitive, extras, children.</summary>
public sealed class ModelNode
{
    public ModelNode(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public Vector3 Translation { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public ModelMesh? Mesh { get; set; }

    /// <summary>Material i draws primitive i of <see cref="Mesh"/>; a missing entry draws with the default material.</summary>
    public ModelMaterial?[] Materials { get; set; } = [];

    /// <summary>Free-form extras (see <see cref="ModelKeys"/>); null or empty writes none.</summary>
    public JsonObject? Extras { get; set; }

    public List<ModelNode> Children { get; } = new();

    public ModelNode Add(ModelNode child)
    {
        Children.Add(child);
        return child;
    }
}
