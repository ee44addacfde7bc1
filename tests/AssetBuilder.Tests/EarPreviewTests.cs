using System.Numerics;
using AcuAtlas.AssetBuilder.Ear;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Render;
using SharpGLTF.Schema2;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>
/// Renders the ear model as the ear screen first shows it (field of view 2, 12 units away, turned
/// 20° by its parent). Set EAR_PREVIEW_DIR to keep the pictures.
/// </summary>
[Collection("ear model")]
public class EarPreviewTests
{
    private readonly EarModelFixture _f;

    public EarPreviewTests(EarModelFixture f)
    {
        _f = f;
    }

    /// <summary>The builder's renderer on the −z side looking along +z from 12 units, the ear turned by <paramref name="turn"/>° about y.</summary>
    private Renderer Render(float turn, bool points, bool lines, bool cartilageOnly = false, float fov = 2.0f, float lookX = 0, float lookY = 0)
    {
        var eye = new Vector3(lookX, lookY, -12f);
        var r = new Renderer(720, 720, new Render.Camera(eye, eye + Vector3.UnitZ, fov), supersample: 1);
        var turnY = Matrix4x4.CreateRotationY(turn * MathF.PI / 180);
        r.Mesh(ToMesh(_f.Child(cartilageOnly ? EarModel.CartilageName : EarModel.SkinName)), turnY,
            new Surface(cartilageOnly ? new Vector3(0.9f, 0.88f, 0.8f) : new Vector3(0.93f, 0.77f, 0.67f)));
        if (lines) r.Mesh(ToMesh(_f.Child(EarModel.BoundaryName), PrimitiveMode.Lines), turnY, new Surface(new Vector3(0.23f, 0.36f, 0.59f)), 1f);
        if (points)
        {
            foreach (var p in _f.Points)
            {
                var node = _f.Child(p.Code);
                r.Mesh(ToMesh(node), Matrix4x4.CreateTranslation(node.LocalTransform.Translation) * turnY, new Surface(new Vector3(0.84f, 0.2f, 0.2f), 1, 0.8f));
            }
        }
        return r;
    }

    private static MeshData ToMesh(SharpGLTF.Schema2.Node node, PrimitiveMode mode = PrimitiveMode.Triangles)
    {
        var (pos, nrm, idx, _) = EarModelFixture.Read(node);
        var m = new MeshData(node.Name, mode);
        m.Positions.AddRange(pos);
        if (nrm.Count == pos.Count) m.Normals.AddRange(nrm);
        m.Indices.AddRange(idx);
        return m;
    }

    [Fact]
    public void TheOpeningViewShowsTheWholeEarLargeInTheFrame()
    {
        var front = Render(20, points: true, lines: true);
        int rows = front.CoveredRows();
        Assert.InRange(rows / 720.0, 0.72, 0.97);
        string? dir = Environment.GetEnvironmentVariable("EAR_PREVIEW_DIR");
        if (dir == null) return;
        Directory.CreateDirectory(dir);
        front.SavePng(Path.Combine(dir, "ear_front.png"));
        Render(0, points: false, lines: false).SavePng(Path.Combine(dir, "ear_plain.png"));
        Render(0, points: true, lines: true).SavePng(Path.Combine(dir, "ear_points.png"));
        Render(180, points: true, lines: false).SavePng(Path.Combine(dir, "ear_back.png"));
        Render(60, points: false, lines: false).SavePng(Path.Combine(dir, "ear_side.png"));
        Render(0, points: false, lines: false, cartilageOnly: true).SavePng(Path.Combine(dir, "ear_cartilage.png"));
        Render(0, points: true, lines: true, fov: 0.9f, lookX: -0.01f, lookY: 0.09f).SavePng(Path.Combine(dir, "ear_upper.png"));
        Render(0, points: true, lines: true, fov: 0.9f, lookX: 0.0f, lookY: -0.05f).SavePng(Path.Combine(dir, "ear_lower.png"));
    }
}
