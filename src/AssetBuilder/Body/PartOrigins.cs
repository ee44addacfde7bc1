using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// Puts the origin of every bone, muscle and organ at the centre of its mesh: the app places a
/// part's floating label and centres the view on the part's origin. The vertices move by the
/// opposite amount, so nothing moves on screen.
/// </summary>
public static class PartOrigins
{
    public static readonly string[] Layers = AnatomyLayers.LayerNames;

    public static void Centre(SceneNode root)
    {
        var uses = new Dictionary<MeshData, int>(ReferenceEqualityComparer.Instance);
        foreach (var n in root.Walk())
            if (n.Mesh != null) uses[n.Mesh] = uses.GetValueOrDefault(n.Mesh) + 1;
        foreach (var layer in root.Children.Where(c => Layers.Contains(c.Name)))
        {
            foreach (var part in layer.Walk().Skip(1))
            {
                var mesh = part.Mesh;
                // A mesh shared by several parts, or a part already placed, keeps its origin.
                if (mesh == null || uses[mesh] != 1 || mesh.Positions.Count == 0) continue;
                if (part.Translation != Vector3.Zero || part.Rotation != Quaternion.Identity || part.Scale != Vector3.One || part.Children.Count > 0 || part.Extras.ContainsKey("center")) continue;
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var p in mesh.Positions)
                {
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
                var centre = (min + max) * 0.5f;
                for (int i = 0; i < mesh.Positions.Count; i++) mesh.Positions[i] -= centre;
                part.Translation = centre;
            }
        }
    }
}
