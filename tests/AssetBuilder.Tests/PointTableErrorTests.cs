using System.Text.Json.Nodes;
using AcuAtlas.AssetBuilder.Body;

namespace AcuAtlas.AssetBuilder.Tests;

[Collection("body")]
public class PointTableErrorTests
{
    private readonly BodyFixture _f;

    public PointTableErrorTests(BodyFixture f)
    {
        _f = f;
    }

    [Theory]
    [InlineData("[{\"id\":\"X1\",\"front\":[0,1]},{\"id\":\"X1\",\"front\":[1,1]}]", "'X1' appears twice")]
    [InlineData("[{\"id\":\"X2\",\"face\":[\"nowhere\",0,0,0]}]", "unknown face landmark 'nowhere'")]
    [InlineData("[{\"id\":\"X3\",\"limb\":[\"tail\",1,0]}]", "unknown limb segment 'tail'")]
    [InlineData("[{\"id\":\"X4\",\"at\":\"X9\"}]", "no point 'X9'")]
    [InlineData("[{\"id\":\"X5\"}]", "no locating system")]
    [InlineData("[{\"id\":\"X6\",\"back\":[\"Q7\",1]}]", "unknown level 'Q7'")]
    [InlineData("[{\"id\":\"X7\",\"between\":[\"X8\",\"X9\",0.5]}]", "no point 'X8'")]
    [InlineData("[{\"id\":\"X7\",\"between\":[\"X8\",\"X7\",0.5]},{\"id\":\"X8\",\"between\":[\"X7\",\"X8\",0.5]}]", "no point 'X7'")]
    public void BadRecordsAreReportedByPointId(string json, string message)
    {
        var table = new PointTable(_f.Build.Frames);
        var e = Assert.Throws<InvalidDataException>(() => table.Evaluate((JsonArray)JsonNode.Parse(json)!, (p, n) => (p, n)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AllBadRecordsOfATableAreReportedTogether()
    {
        var table = new PointTable(_f.Build.Frames);
        var json = "[{\"id\":\"A1\",\"front\":[0,1]},{\"id\":\"A2\"},{\"id\":\"A3\",\"at\":\"A1\",\"down\":1},{\"id\":\"A4\",\"face\":[\"nowhere\",0,0,0]}]";
        var e = Assert.Throws<InvalidDataException>(() => table.Evaluate((JsonArray)JsonNode.Parse(json)!, (p, n) => (p, n)));
        Assert.Contains("'A2'", e.Message);
        Assert.Contains("'A4'", e.Message);
        Assert.DoesNotContain("'A3'", e.Message);
    }

    [Fact]
    public void A_point_between_two_points_may_name_later_ones_and_keeps_its_place()
    {
        var table = new PointTable(_f.Build.Frames);
        var json = "[{\"id\":\"B1\",\"between\":[\"B2\",\"B3\",0.25]},{\"id\":\"B2\",\"front\":[0,1]},{\"id\":\"B3\",\"front\":[4,1]}]";
        table.Evaluate((JsonArray)JsonNode.Parse(json)!, (p, n) => (p, n));
        Assert.Equal(new[] { "B1", "B2", "B3" }, table.Points.Where(p => p.Side == "L").Select(p => p.Id));
        float at = _f.Build.Frames.FrontC(table.LeftPosition("B1").Y);
        Assert.InRange(at, 0.9f, 1.1f);
    }
}
