using AcuAtlas.AssetBuilder.Ear;

namespace AcuAtlas.AssetBuilder.Tests;

public class EarPointPlacementTests
{
    private static readonly IReadOnlyList<EarPoint> Points = EarPoints.Load();

    [Fact]
    public void EveryMarkerLiesWithinTheZoneOfItsPoint()
    {
        double rx = EarGeometry.MarkerRadius / (EarGeometry.Scale * EarGeometry.Widen);
        double ry = EarGeometry.MarkerRadius / EarGeometry.Scale;
        var wrong = new List<string>();
        foreach (var p in Points)
        {
            var want = EarPoints.ZoneIds[p.Zone];
            for (int k = -1; k < 16; k++)
            {
                var q = k < 0 ? p.Plan : p.Plan + new EarVec(rx * Math.Cos(k * Math.PI / 8), ry * Math.Sin(k * Math.PI / 8));
                var got = EarPoints.ZoneOf(q, p.OnBack);
                if (got != want)
                {
                    wrong.Add($"{p.Code} {(k < 0 ? "centre" : "rim " + k)}: {got}, want {want}");
                    break;
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void MarkersOfTheSameFaceDoNotOverlap()
    {
        double r = EarGeometry.MarkerRadius / EarGeometry.Scale;
        var clash = new List<string>();
        for (int i = 0; i < Points.Count; i++)
            for (int j = i + 1; j < Points.Count; j++)
            {
                var a = Points[i];
                var b = Points[j];
                if (a.OnBack != b.OnBack) continue;
                var d = a.Plan - b.Plan;
                double dist = Math.Sqrt(d.X * d.X * EarGeometry.Widen * EarGeometry.Widen + d.Y * d.Y);
                if (dist < 2 * r) clash.Add($"{a.Code}-{b.Code} {dist:F4}");
            }
        Assert.True(clash.Count == 0, string.Join("\n", clash));
    }

    [Fact]
    public void ThePointListHoldsTheStandardCodesOfEveryZone()
    {
        var byZone = Points.GroupBy(p => p.Zone).ToDictionary(g => g.Key, g => g.Count());
        var want = new Dictionary<string, int>
        {
            ["erlun"] = 13, ["erzhou"] = 6, ["duierlun"] = 14, ["sanjiaowo"] = 5, ["erping"] = 9,
            ["duierping"] = 8, ["erjia"] = 21, ["erchui"] = 8, ["erbei"] = 6, ["ergen"] = 3,
        };
        Assert.Equal(want.OrderBy(k => k.Key), byZone.OrderBy(k => k.Key));
        foreach (var code in new[] { "HX6,7i", "SF1,2i", "AH6a", "TG1u", "TG1p", "TG2l", "AT1l", "AT3,4i", "CO6,10i", "LO7,8,9", "PS", "R2" })
            Assert.Contains(Points, p => p.Code == code);
    }
}
