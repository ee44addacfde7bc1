using System.Numerics;
using AcuAtlas.AssetBuilder.Ear;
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

    private EarPreviewRenderer Render(float turn, bool points, bool lines, bool cartilageOnly = false, float fov = 2.0f, float lookX = 0, float lookY = 0)
    {
        var r = new EarPreviewRenderer(720, 720, fov, 12f, turn, lookX, lookY);
        var (sp, sn, si, _) = EarModelFixture.Read(_f.Child(cartilageOnly ? EarModel.CartilageName : EarModel.SkinName));
        r.Triangles(sp, sn, si, cartilageOnly ? new Vector3(0.9f, 0.88f, 0.8f) : new Vector3(0.93f, 0.77f, 0.67f), Matrix4x4.Identity);
        if (lines)
        {
            var (lp, _, li, _) = EarModelFixture.Read(_f.Child(EarModel.BoundaryName));
            var strips = new List<int[]>();
            for (int k = 0; k + 1 < li.Count; k += 2) strips.Add(new[] { li[k], li[k + 1] });
            r.Lines(lp, strips, new Vector3(0.23f, 0.36f, 0.59f), Matrix4x4.Identity);
        }
        if (points)
        {
            foreach (var p in _f.Points)
            {
                var node = _f.Child(p.Code);
                var (mp, mn, mi, _) = EarModelFixture.Read(node);
                r.Triangles(mp, mn, mi, new Vector3(0.84f, 0.2f, 0.2f), Matrix4x4.CreateTranslation(node.LocalTransform.Translation));
            }
        }
        return r;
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
