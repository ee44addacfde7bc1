using System.Numerics;
using AcuAtlas.AssetBuilder.Ear;
using AcuAtlas.AssetBuilder.Gltf;
using SharpGLTF.Schema2;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>The ear model built once and read back from its .glb bytes, shared by the ear tests.</summary>
public sealed class EarModelFixture
{
    public EarModelFixture()
    {
        Points = EarPoints.Load();
        Bytes = GlbWriter.ToBytes(EarModel.Build(Points));
        Model = ModelRoot.ParseGLB(Bytes);
        Root = Model.DefaultScene.VisualChildren.Single();
    }

    public IReadOnlyList<EarPoint> Points { get; }
    public byte[] Bytes { get; }
    public ModelRoot Model { get; }
    public Node Root { get; }

    public Node Child(string name) => Root.VisualChildren.Single(n => n.Name == name);

    public static (List<Vector3> Positions, List<Vector3> Normals, List<int> Indices, PrimitiveType Mode) Read(Node node)
    {
        var prim = node.Mesh.Primitives.Single();
        var pos = prim.GetVertexAccessor("POSITION").AsVector3Array().ToList();
        var nrmAcc = prim.GetVertexAccessor("NORMAL");
        var nrm = nrmAcc != null ? nrmAcc.AsVector3Array().ToList() : new List<Vector3>();
        var idx = prim.IndexAccessor != null ? prim.GetIndices().Select(i => (int)i).ToList() : Enumerable.Range(0, pos.Count).ToList();
        return (pos, nrm, idx, prim.DrawPrimitiveType);
    }

    /// <summary>The folder that holds the solution file, found upwards from the test binaries.</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "AcuAtlas.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
    }
}
