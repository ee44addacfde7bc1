using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Tests;

internal static class SkinPreview
{
    /// <summary>Front, side and back views of a mesh side by side, with optional marked points.</summary>
    public static Rasteriser[] Render(MeshData mesh, string? path, IEnumerable<(Vector3 P, Vector3 Rgb)>? dots = null, Vector2? centre = null, float ppm = 400, float size = 1.8f)
    {
        var views = new (Func<Vector3, Vector3> View, Vector3 Light)[]
        {
            (p => new Vector3(p.X, p.Y, p.Z), Vector3.Normalize(new Vector3(0.3f, 0.4f, -1))),
            (p => new Vector3(-p.Z, p.Y, p.X), Vector3.Normalize(new Vector3(-1, 0.4f, -0.3f))),
            (p => new Vector3(-p.X, p.Y, -p.Z), Vector3.Normalize(new Vector3(-0.3f, 0.4f, 1))),
        };
        var c = centre ?? new Vector2(0, 0.88f);
        int h = (int)(size * ppm), w = (int)(size * 0.5f * ppm);
        if (size < 1) w = h;
        var dotList = dots?.ToList();
        var result = new Rasteriser[views.Length];
        var skin = new Vector3(0.93f, 0.78f, 0.66f);
        for (int v = 0; v < views.Length; v++)
        {
            var view = views[v].View;
            var r = new Rasteriser(w, h, view, v == 1 ? new Vector2(0, c.Y) : v == 2 ? new Vector2(-c.X, c.Y) : c, ppm);
            for (int t = 0; t < mesh.Indices.Count / 3; t++)
            {
                int ia = mesh.Indices[3 * t], ib = mesh.Indices[3 * t + 1], ic = mesh.Indices[3 * t + 2];
                bool smooth = mesh.Normals.Count == mesh.Positions.Count;
                r.Triangle(mesh.Positions[ia], mesh.Positions[ib], mesh.Positions[ic], skin, -views[v].Light * new Vector3(1, -1, 1) * -1,
                    smooth ? mesh.Normals[ia] : null, smooth ? mesh.Normals[ib] : null, smooth ? mesh.Normals[ic] : null);
            }
            if (dotList != null)
            {
                foreach (var (p, rgb) in dotList) r.Dot(p, rgb, size < 1 ? 3 : 2);
            }
            result[v] = r;
            if (path != null) r.Save(Path.ChangeExtension(path, null) + $"_{v}.png");
        }
        return result;
    }
}
