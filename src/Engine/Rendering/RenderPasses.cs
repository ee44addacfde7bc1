using System.Numerics;

namespace AcuAtlas.Engine.Rendering;

/// <summary>
/// What a camera draws and in which order, without drawing it: the opaque sub-meshes in scene
/// order, then the transparent ones from the farthest to the nearest.
/// </summary>
public sealed class RenderPasses
{
    public readonly record struct Item(MeshRenderer Renderer, int SubMesh, Material Material, float Depth);

    public readonly List<Item> Opaque = new();
    public readonly List<Item> Transparent = new();

    /// <summary>Fills both passes for a camera from the active, enabled mesh renderers of the scene.</summary>
    public void Build(Camera cam)
    {
        Opaque.Clear();
        Transparent.Clear();
        var view = cam.Math3D.WorldToCamera;
        int mask = cam.CullingMask;
        foreach (var root in Scene.Active.Roots)
        {
            if (!root.ActiveSelf) continue;
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(false))
            {
                if (!r.Enabled || r.IsDestroyed) continue;
                var mesh = r.Mesh;
                if (mesh == null || ((1 << r.SceneObject.Layer) & mask) == 0) continue;
                var mats = r.MaterialsForDrawing;
                var block = r.PropertyBlock;
                float depth = float.NaN;
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    var m = s < mats.Length ? mats[s] : mats.Length > 0 ? mats[^1] : null;
                    if (m == null) continue;
                    if (IsTransparent(m, block))
                    {
                        if (float.IsNaN(depth)) depth = Vector3.Transform(r.Bounds.Center, view).Z;
                        Transparent.Add(new Item(r, s, m, depth));
                    }
                    else Opaque.Add(new Item(r, s, m, 0f));
                }
            }
        }
        // Stable: equal depths keep their sorting order, then scene order.
        var ordered = Transparent.Select((it, i) => (it, i))
            .OrderByDescending(x => x.it.Depth).ThenBy(x => x.it.Renderer.SortingOrder).ThenBy(x => x.i)
            .Select(x => x.it).ToList();
        Transparent.Clear();
        Transparent.AddRange(ordered);
    }

    /// <summary>
    /// Drawn in the transparent pass: a blended material, a colour with alpha, or a faded layer
    /// ("_Alpha" below 1), overrides of the renderer included.
    /// </summary>
    public static bool IsTransparent(Material m, MaterialPropertyBlock? block)
    {
        if (m.IsTransparent) return true;
        if (m.ResolveColor(Material.ColorId, block).A < 0.999f) return true;
        return m.HasProperty(Material.AlphaId) && m.ResolveFloat(Material.AlphaId, block) < 0.999f;
    }
}
