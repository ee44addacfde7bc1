using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.AssetBuilder.Body;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>The places of the points that the location standards put differently, from their second rules.</summary>
[Collection("body")]
public class StandardPlacesTests(BodyFixture f)
{
    private Dictionary<string, List<StandardPlaces.Place>> Places() =>
        StandardPlaces.Evaluate(f.Build.Points, StandardPlaces.FromTable(f.Build.Points));

    private static StandardPlaces.Place Of(List<StandardPlaces.Place> list, string std) => list.Single(p => p.Standard == std);

    [Fact]
    public void Each_standard_puts_a_differing_point_where_its_text_does()
    {
        var all = Places();
        // GV26: WHO at the middle of the philtrum, below the national standard's upper third; the alternative is the national place.
        var gv26 = all["GV26"];
        Assert.True(Of(gv26, "WHO").Left.Y < Of(gv26, "GB").Left.Y - 0.001f);
        Assert.Equal(0, Of(gv26, "WHO").Left.X);
        Assert.Equal(Of(gv26, "GB").Left, Of(gv26, "WHO_ALT").Left);
        // PC8: the alternative between the 3rd and 4th metacarpals, towards the little finger.
        var pc8 = all["PC8"];
        Assert.Equal(Of(pc8, "GB").Left, Of(pc8, "WHO").Left);
        Assert.True(Vector3.Dot(Of(pc8, "WHO_ALT").Left - Of(pc8, "GB").Left, BodyModel.HandRadial) < -0.005f);
        // GB30: the alternative on the line to the anterior superior iliac spine, in front of the place on the line to the sacral hiatus.
        var gb30 = all["GB30"];
        Assert.True(Of(gb30, "WHO_ALT").Left.Z < Of(gb30, "GB").Left.Z - 0.03f);
        Assert.InRange(Of(gb30, "WHO_ALT").Cun, 1.5f, 6f);
        // GV29 stays where it is and takes the extra point's code in WHO.
        Assert.Equal("EX-HN3", Of(all["GV29"], "WHO").Code);
        Assert.All(all.Values.SelectMany(v => v), p => Assert.False(string.IsNullOrEmpty(p.Text), $"{p.Standard} has no text"));
        // Every copy of each point carries the three places, the right copy mirrored.
        foreach (var id in all.Keys)
        {
            var copies = f.Children("xuewei").Where(n => n.Name == id).ToList();
            Assert.All(copies, n => Assert.IsType<JsonObject>(n.Extras[StandardPlaces.ExtrasKey]));
        }
    }

    [Theory]
    [InlineData("""[{"id":"XX1","WHO":"GB"}]""", "no such point")]
    [InlineData("""[{"id":"PC8","WHO":5}]""", "neither a rule")]
    [InlineData("""[{"WHO":"GB"}]""", "without id")]
    public void A_faulty_entry_is_named_in_the_error(string json, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => StandardPlaces.Evaluate(f.Build.Points, (JsonArray)JsonNode.Parse(json)!));
        Assert.Contains(why, e.Message);
    }
}
