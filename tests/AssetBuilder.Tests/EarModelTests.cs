using System.Diagnostics;
using System.Numerics;
using AcuAtlas.AssetBuilder.Ear;
using SharpGLTF.Schema2;

namespace AcuAtlas.AssetBuilder.Tests;

[Collection("ear model")]
public class EarModelTests
{
    private readonly EarModelFixture _f;

    public EarModelTests(EarModelFixture f)
    {
        _f = f;
    }

    [Fact]
    public void TheModelHoldsTheLayersTheLinesAndOneMarkerPerPoint()
    {
        Assert.Equal(EarModel.RootName, _f.Root.Name);
        var names = _f.Root.VisualChildren.Select(n => n.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        var expected = new[] { EarModel.SkinName, EarModel.CartilageName, EarModel.BoundaryName }.Concat(_f.Points.Select(p => p.Code));
        Assert.Equal(expected.OrderBy(s => s, StringComparer.Ordinal), names.OrderBy(s => s, StringComparer.Ordinal));
        Assert.Equal(93, _f.Points.Count);

        // Skin, cartilage and markers are pickable; the lines are not and draw as line segments.
        foreach (var name in new[] { EarModel.SkinName, EarModel.CartilageName }.Concat(_f.Points.Select(p => p.Code)))
            Assert.Equal("mesh", _f.Child(name).Extras?["collider"]?.GetValue<string>());
        var lines = _f.Child(EarModel.BoundaryName);
        Assert.Null(lines.Extras?["collider"]);
        Assert.Equal(PrimitiveType.LINES, lines.Mesh.Primitives.Single().DrawPrimitiveType);
        Assert.True(EarModelFixture.Read(lines).Positions.Count > 200);
    }

    [Fact]
    public void SkinIsClosedAndWoundOutwards()
    {
        var (pos, nrm, idx, _) = EarModelFixture.Read(_f.Child(EarModel.SkinName));
        // Every edge is shared by exactly two triangles, in opposite directions.
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < idx.Count; t += 3)
            for (int e = 0; e < 3; e++)
            {
                var key = (idx[t + e], idx[t + (e + 1) % 3]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        Assert.All(edges, kv => Assert.True(kv.Value == 1 && edges.ContainsKey((kv.Key.Item2, kv.Key.Item1)), $"open edge {kv.Key}"));
        // Signed volume is positive when (b − a) × (c − a) points outwards.
        double vol = 0;
        for (int t = 0; t < idx.Count; t += 3)
            vol += Vector3.Dot(pos[idx[t]], Vector3.Cross(pos[idx[t + 1]], pos[idx[t + 2]])) / 6.0;
        Assert.True(vol > 0, $"volume {vol}");
        // The lateral face looks at the camera: at the centre of the concha the normal points to −z.
        Vector3 concha = EarGeometry.ToModel(new EarVec(-0.02, -0.06), 0);
        int centre = Enumerable.Range(0, pos.Count).Where(i => nrm[i].Z < 0)
            .MinBy(i => (pos[i].X - concha.X) * (pos[i].X - concha.X) + (pos[i].Y - concha.Y) * (pos[i].Y - concha.Y));
        Assert.True(nrm[centre].Z < -0.7f, $"normal {nrm[centre]}");
    }

    [Fact]
    public void TheEarFillsTheOpeningViewOfTheEarScreen()
    {
        var (pos, _, _, _) = EarModelFixture.Read(_f.Child(EarModel.SkinName));
        float h = pos.Max(p => p.Y) - pos.Min(p => p.Y);
        float w = pos.Max(p => p.X) - pos.Min(p => p.X);
        float view = 2 * 12 * MathF.Tan(MathF.PI / 180);
        Assert.InRange(h / view, 0.75f, 0.95f);
        Assert.InRange(w / h, 0.5f, 0.7f);
        Assert.InRange((pos.Max(p => p.Y) + pos.Min(p => p.Y)) / 2, -0.02f, 0.02f);
    }

    [Fact]
    public void EveryPointLiesOnTheSkinOfItsFaceAndInItsZone()
    {
        var (pos, _, idx, _) = EarModelFixture.Read(_f.Child(EarModel.SkinName));
        var bad = new List<string>();
        foreach (var p in _f.Points)
        {
            Vector3 c = _f.Child(p.Code).LocalTransform.Translation;
            double best = double.MaxValue;
            int bestTri = -1;
            for (int t = 0; t < idx.Count; t += 3)
            {
                double d = DistanceToTriangle(c, pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]]);
                if (d < best) { best = d; bestTri = t; }
            }
            var n = Vector3.Cross(pos[idx[bestTri + 1]] - pos[idx[bestTri]], pos[idx[bestTri + 2]] - pos[idx[bestTri]]);
            bool facesBack = n.Z > 0;
            var zone = EarPoints.ZoneOf(EarGeometry.ToPlan(c), p.OnBack);
            // The point's local z axis (the needle's axis) leaves the skin along its normal.
            Vector3 axis = Vector3.Transform(Vector3.UnitZ, _f.Child(p.Code).LocalTransform.Rotation);
            if (best > 1e-5) bad.Add($"{p.Code}: {best:E2} from the skin");
            else if (Vector3.Dot(axis, Vector3.Normalize(n)) < 0.5f) bad.Add($"{p.Code}: local z {axis} against the skin normal {Vector3.Normalize(n)}");
            else if (facesBack != p.OnBack) bad.Add($"{p.Code}: on the wrong face");
            else if (zone != EarPoints.ZoneIds[p.Zone]) bad.Add($"{p.Code}: in {zone}");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void ZoneLinesFloatJustAboveTheSkinOnBothFaces()
    {
        var (pos, _, idx, _) = EarModelFixture.Read(_f.Child(EarModel.SkinName));
        var (lp, _, li, mode) = EarModelFixture.Read(_f.Child(EarModel.BoundaryName));
        Assert.Equal(PrimitiveType.LINES, mode);
        Assert.Equal(0, li.Count % 2);
        float lift = (float)EarGeometry.LineLift * EarGeometry.Scale;
        int back = 0;
        for (int k = 0; k < lp.Count; k += 41)
        {
            Vector3 v = lp[k];
            double best = double.MaxValue;
            for (int t = 0; t < idx.Count; t += 3) best = Math.Min(best, DistanceToTriangle(v, pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]]));
            Assert.InRange(best, 0.05 * lift, 1.5 * lift);
            if (v.Z > 0.0) back++;
        }
        // The back of the ear carries its own area lines.
        Assert.True(back > 0);
    }

    [Fact]
    public void BuildingTwiceInSeparateProcessesGivesTheSameFile()
    {
        string dll = typeof(EarModel).Assembly.Location;
        var outputs = new List<byte[]>();
        for (int run = 0; run < 2; run++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "ear-build-" + Guid.NewGuid().ToString("N"));
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, WorkingDirectory = EarModelFixture.RepoRoot() };
                foreach (var a in new[] { dll, "--out", dir, "ear" }) psi.ArgumentList.Add(a);
                using var proc = Process.Start(psi)!;
                string err = proc.StandardError.ReadToEnd();
                proc.WaitForExit();
                Assert.True(proc.ExitCode == 0, err);
                outputs.Add(File.ReadAllBytes(EarModel.OutputPath(dir)));
            }
            finally
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
            }
        }
        Assert.Equal(outputs[0], outputs[1]);
        Assert.Equal(_f.Bytes, outputs[0]);
    }

    private static double DistanceToTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Closest point on a triangle (Ericson, Real-Time Collision Detection 5.1.5).
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return (p - a).Length();
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return (p - b).Length();
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return (p - (a + ab * (d1 / (d1 - d3)))).Length();
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return (p - c).Length();
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return (p - (a + ac * (d2 / (d2 - d6)))).Length();
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return (p - (b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6))))).Length();
        float denom = 1 / (va + vb + vc);
        return (p - (a + ab * (vb * denom) + ac * (vc * denom))).Length();
    }
}
