using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Render;

/// <summary>
/// Draws a built model hierarchy: every object the style function gives a style to, opaque surfaces first, then
/// see-through ones from far to near, then lines, then point markers, so that blending and depth agree.
/// </summary>
public static class SceneDrawer
{
    /// <summary>An object of the hierarchy with its world matrix.</summary>
    public readonly record struct Placed(SceneNode Node, Matrix4x4 World, string Path);

    /// <summary>Every object below <paramref name="root"/> with its world matrix and its "a/b/c" path from the root.</summary>
    public static IEnumerable<Placed> Walk(SceneNode root, Matrix4x4 rootWorld)
    {
        var stack = new Stack<Placed>();
        stack.Push(new Placed(root, root.LocalMatrix * rootWorld, root.Name));
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            yield return p;
            for (int i = p.Node.Children.Count - 1; i >= 0; i--)
            {
                var c = p.Node.Children[i];
                stack.Push(new Placed(c, c.LocalMatrix * p.World, p.Path + "/" + c.Name));
            }
        }
    }

    public static void Draw(Renderer r, SceneNode root, Matrix4x4 rootWorld, Func<Placed, PartStyle?> style)
    {
        var opaque = new List<(Placed P, PartStyle S)>();
        var clear = new List<(Placed P, PartStyle S, float Depth)>();
        var lines = new List<(Placed P, PartStyle S)>();
        var points = new List<(Placed P, PartStyle S)>();
        foreach (var p in Walk(root, rootWorld))
        {
            if (p.Node.Mesh == null) continue;
            var s = style(p);
            if (s == null || s.Surface.Opacity <= 0) continue;
            if (s.AsPoint) points.Add((p, s));
            else if (p.Node.Mesh.Mode == PrimitiveMode.Lines) lines.Add((p, s));
            else if (s.Surface.Transparent)
            {
                var (min, max) = p.Node.Mesh.Bounds();
                var centre = Vector3.Transform((min + max) / 2, p.World);
                clear.Add((p, s, r.Project(centre)?.Depth ?? 0));
            }
            else opaque.Add((p, s));
        }
        foreach (var (p, s) in opaque) r.Mesh(p.Node.Mesh!, p.World, s.Surface);
        foreach (var (p, s, _) in clear.OrderByDescending(c => c.Depth)) r.Mesh(p.Node.Mesh!, p.World, s.Surface);
        foreach (var (p, s) in lines) r.Mesh(p.Node.Mesh!, p.World, s.Surface, s.LineWidth);
        foreach (var (p, s) in points) r.Sphere(Vector3.Transform(Vector3.Zero, p.World), s.PointRadius, s.Surface.Colour, s.PointMinPixels);
    }
}
