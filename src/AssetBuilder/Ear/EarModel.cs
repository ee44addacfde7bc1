using AcuAtlas.AssetBuilder.Geometry;
using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>
/// The ear model "model_erxue": a right auricle placed as on a head whose face looks towards −z:
/// its lateral face looks towards −x and the tragus lies towards −z. The scene turns the model's
/// parent 20° about y and the camera looks along +x, so the learner sees the ear almost face on.
/// Objects under the root: the skin "model_main", the cartilage layer "ergu", the zone boundary
/// lines "fenjiexain" and one marker per auricular point, named by its standard code.
/// </summary>
public static class EarModel
{
    public const string RootName = "model_erxue";
    public const string SkinName = "model_main";
    public const string CartilageName = "ergu";
    public const string BoundaryName = "fenjiexain";

    public static string OutputPath(string assetsDir) => Path.Combine(assetsDir, "Model", "Role", RootName + ".glb");

    /// <summary>Builds the model and writes it under the asset folder.</summary>
    public static void Write(string assetsDir) => GlbWriter.Write(Build(), OutputPath(assetsDir));

    public static SceneNode Build() => Build(EarPoints.Load());

    /// <summary>The model as written; with <paramref name="onHead"/> false the relief keeps its building frame (lateral face towards −z).</summary>
    public static SceneNode Build(IReadOnlyList<EarPoint> points, bool onHead = true)
    {
        var grid = EarGeometry.PlanGrid();
        var skin = EarGeometry.Skin(grid);
        var cartilage = EarGeometry.Cartilage(EarGeometry.PlanGrid(EarGeometry.Rings / 2, EarGeometry.Spokes / 2));
        var root = new SceneNode(RootName);

        var skinNode = root.Add(SkinName);
        skinNode.Mesh = ToMesh(SkinName, skin);
        skinNode.Material = new ModelMaterial("ear_skin", Srgb.ToLinear(236, 196, 172));
        skinNode.Extras[ModelKeys.Collider] = ModelKeys.ColliderMesh;

        var cartNode = root.Add(CartilageName);
        cartNode.Mesh = ToMesh(CartilageName, cartilage);
        cartNode.Material = new ModelMaterial("ear_cartilage", Srgb.ToLinear(232, 226, 204));
        cartNode.Extras[ModelKeys.Collider] = ModelKeys.ColliderMesh;

        var lines = root.Add(BoundaryName);
        lines.Mesh = BoundaryMesh(points);
        lines.Material = new ModelMaterial("ear_zone_line", Srgb.ToLinear(58, 92, 150), shader: "Unlit");
        lines.Extras[ModelKeys.LineWidth] = 1.5;
        var marker = EarMarker.Sphere("ear_point", EarGeometry.MarkerRadius);
        // The same glossy red as the points of the body model.
        var markerMaterial = new ModelMaterial("erxue_point", Srgb.ToLinear(225, 20, 20), "Orvo/RimLight");
        var surface = new EarSurface(skin);
        foreach (var p in points)
        {
            var node = root.Add(p.Code);
            var (at, normal) = surface.PointOn(p.Plan, p.OnBack);
            node.Translation = at;
            node.Rotation = EarSurface.Frame(normal);
            node.Mesh = marker;
            node.Material = markerMaterial;
            node.Extras[ModelKeys.Collider] = ModelKeys.ColliderMesh;
            if (p.OnBack) node.Extras[ModelKeys.Face] = "back";
        }
        if (onHead) PlaceOnHead(root);
        return root;
    }

    /// <summary>The relief is built facing −z; a quarter turn about y puts it where a right ear sits.</summary>
    public static readonly Quaternion HeadTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    private static void PlaceOnHead(SceneNode root)
    {
        var turned = new HashSet<MeshData>(ReferenceEqualityComparer.Instance);
        foreach (var node in root.Children)
        {
            if (node.Translation == Vector3.Zero && node.Rotation == Quaternion.Identity && node.Mesh != null && turned.Add(node.Mesh))
            {
                var m = node.Mesh;
                for (int i = 0; i < m.Positions.Count; i++) m.Positions[i] = Vector3.Transform(m.Positions[i], HeadTurn);
                for (int i = 0; i < m.Normals.Count; i++) m.Normals[i] = Vector3.Transform(m.Normals[i], HeadTurn);
            }
            else
            {
                node.Translation = Vector3.Transform(node.Translation, HeadTurn);
                node.Rotation = HeadTurn * node.Rotation;
            }
        }
    }

    private static MeshData ToMesh(string name, EarMeshData data)
    {
        var mesh = new MeshData(name);
        for (int i = 0; i < data.Positions.Count; i++) mesh.AddVertex(data.Positions[i], data.Normals[i]);
        mesh.Indices.AddRange(data.Indices);
        return mesh;
    }

    /// <summary>
    /// The zone boundaries and the lines between the numbered areas as one line list (a pair of
    /// vertices per segment), lifted a little off the skin on their face.
    /// </summary>
    public static MeshData BoundaryMesh(IReadOnlyList<EarPoint> points)
    {
        var relief = EarRelief.Instance;
        var mesh = new MeshData(BoundaryName, PrimitiveMode.Lines);
        var all = EarBoundaries.Trace().Select(l => new EarSubdivisions.Line(l, false)).Concat(EarSubdivisions.Build(points));
        foreach (var line in all)
        {
            for (int k = 0; k + 1 < line.Points.Count; k++)
            {
                foreach (var q in new[] { line.Points[k], line.Points[k + 1] })
                {
                    double h = line.Back ? relief.BackHeight(q) - EarGeometry.LineLift : relief.FrontHeight(q) + EarGeometry.LineLift;
                    mesh.Positions.Add(EarGeometry.ToModel(q, h));
                }
            }
        }
        return mesh;
    }
}
