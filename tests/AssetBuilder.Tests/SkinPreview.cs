using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Tests;

internal static class SkinPreview
{
    /// <summary>Orthographic front, side and back views of a mesh, drawn by the builder's renderer, with optional marked points.</summary>
    public static Renderer[] Render(MeshData mesh, string? path, IEnumerable<(Vector3 P, Vector3 Rgb)>? dots = null, Vector2? centre = null, float ppm = 400, float size = 1.8f)
    {
        var c = centre ?? new Vector2(0, 0.88f);
        // Front from −z, the model's left side from −x… as the old preview: front, right side, back.
        var cameras = new[]
        {
            new Camera(new Vector3(c.X, c.Y, -10), new Vector3(c.X, c.Y, 0), 10),
            new Camera(new Vector3(-10, c.Y, 0), new Vector3(0, c.Y, 0), 10),
            new Camera(new Vector3(c.X, c.Y, 10), new Vector3(c.X, c.Y, 0), 10),
        };
        int h = (int)(size * ppm), w = (int)(size * 0.5f * ppm);
        if (size < 1) w = h;
        var dotList = dots?.ToList();
        var result = new Renderer[cameras.Length];
        var skin = new Surface(new Vector3(0.93f, 0.78f, 0.66f), 1, 0.2f);
        for (int v = 0; v < cameras.Length; v++)
        {
            var r = new Renderer(w, h, cameras[v], supersample: 1, orthoHeight: size);
            r.Mesh(mesh, Matrix4x4.Identity, skin);
            if (dotList != null)
            {
                float px = size < 1 ? 3 : 2;
                foreach (var (p, rgb) in dotList) r.Sphere(p, px / ppm, rgb, 2 * px + 1);
            }
            result[v] = r;
            if (path != null) r.SavePng(Path.ChangeExtension(path, null) + $"_{v}.png");
        }
        return result;
    }
}
