using System.Globalization;
using System.Text;
using System.Text.Json;
using AcuAtlas.AssetBuilder.Ear;

namespace AcuAtlas.AssetBuilder.Tests;

[Collection("ear model")]
public class EarContentTests
{
    private readonly EarModelFixture _f;
    private readonly List<JsonElement> _nodes;
    private readonly List<JsonElement> _zones;

    public EarContentTests(EarModelFixture f)
    {
        _f = f;
        string root = EarModelFixture.RepoRoot();
        _nodes = ReadArray(Path.Combine(root, "content", "db_node", "ear", "ear_points.json"));
        _zones = ReadArray(Path.Combine(root, "content", "db_er_fenqu", "ear.json"));
    }

    private static List<JsonElement> ReadArray(string path) =>
        JsonDocument.Parse(File.ReadAllText(path)).RootElement.EnumerateArray().ToList();

    private static string Str(JsonElement e, string key) => e.GetProperty(key).GetString() ?? "";

    [Fact]
    public void EveryEarRecordHasItsObjectAndEveryNamedObjectItsRecord()
    {
        var ids = _nodes.Select(n => Str(n, "ID")).ToList();
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        var objects = _f.Root.VisualChildren.Select(n => n.Name).ToHashSet(StringComparer.Ordinal);
        // The skin is found by its name and is never bound to a record.
        var named = objects.Where(n => n != EarModel.SkinName).ToList();
        var noObject = ids.Where(id => !objects.Contains(id)).ToList();
        var noRecord = named.Where(n => !ids.Contains(n)).ToList();
        Assert.True(noObject.Count == 0, "records without object: " + string.Join(" ", noObject));
        Assert.True(noRecord.Count == 0, "objects without record: " + string.Join(" ", noRecord));
        Assert.Equal(93, _nodes.Count(n => n.GetProperty("Type").GetInt32() == 2048));

        var lines = _nodes.Single(n => Str(n, "ID") == EarModel.BoundaryName);
        Assert.Equal("耳穴分区线", Str(lines, "Name"));
        // Negative type: the lines start hidden, carry no node component and are switched on by name.
        Assert.True(lines.GetProperty("Type").GetInt32() < 0);
        // Type 0 keeps the cartilage layer active from the start.
        Assert.Equal(0, _nodes.Single(n => Str(n, "ID") == EarModel.CartilageName).GetProperty("Type").GetInt32());
    }

    [Fact]
    public void PointRecordsAgreeWithThePointListAndTheirMarkers()
    {
        var byCode = _f.Points.ToDictionary(p => p.Code);
        var zoneName = _zones.ToDictionary(z => Str(z, "ID"), z => Str(z, "Name"));
        foreach (var n in _nodes.Where(n => n.GetProperty("Type").GetInt32() == 2048))
        {
            string id = Str(n, "ID");
            var p = byCode[id];
            Assert.Equal(id, Str(n, "No"));
            Assert.Equal(p.Name, Str(n, "Name"));
            Assert.Equal(EarGeometry.MarkerRadius, (float)n.GetProperty("Range").GetDouble(), 5);
            string pinyin = Str(n, "PinYin");
            Assert.True(char.IsUpper(pinyin[0]), id + " pinyin");
            var search = Str(n, "Search").Split(' ');
            Assert.Contains(Toneless(pinyin), search);
            Assert.Contains(id, search);
            foreach (var key in new[] { "QuickPos", "Func", "CaoZuo" })
            {
                string text = Str(n, key);
                Assert.False(string.IsNullOrWhiteSpace(text), $"{id} {key}");
                Assert.DoesNotContain(",", text.Replace(id, ""));
            }
            // The location names the part of the ear the point lies on.
            string part = zoneName[p.Zone];
            Assert.True(Str(n, "QuickPos").Contains(part) || p.Zone == "ergen", $"{id}: location does not name {part}");
        }
    }

    [Fact]
    public void EachPointsAnatomyNamesItsPartTissueNervesAndVessels()
    {
        var zoneName = _zones.ToDictionary(z => Str(z, "ID"), z => Str(z, "Name"));
        var zoneOf = _f.Points.ToDictionary(p => p.Code, p => p.Zone);
        string[] nerves = ["耳大神经", "枕小神经", "耳颞神经", "迷走神经耳支"];
        string[] arteries = ["耳后动", "颞浅动"];
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var n in _nodes.Where(n => n.GetProperty("Type").GetInt32() == 2048))
        {
            string id = Str(n, "ID"), text = Str(n, "JiePao"), zone = zoneOf[id];
            Assert.False(string.IsNullOrWhiteSpace(text), id + ": no anatomy");
            Assert.StartsWith("皮肤→", text);
            Assert.DoesNotContain(",", text);
            Assert.True(text.Contains(zoneName[zone]), $"{id}: anatomy does not name {zoneName[zone]}");
            Assert.True(nerves.Any(text.Contains), $"{id}: no nerve of the auricle");
            Assert.True(arteries.Any(text.Contains), $"{id}: no vessel of the auricle");
            // The lobule and the lower root have no cartilage; everywhere else the needle meets it.
            bool noCartilage = zone == "erchui" || id == "R3";
            Assert.True(text.Contains("无软骨") == noCartilage, $"{id}: cartilage stated wrongly");
            if (!noCartilage && zone != "ergen") Assert.Contains("软骨", text);
            // The concha is the field of the vagus nerve's auricular branch.
            if (zone == "erjia") Assert.True(text.Contains("迷走神经耳支"), $"{id}: concha without the vagal branch");
            Assert.False(seen.TryGetValue(text, out var other), $"{id}: same anatomy text as {other}");
            seen[text] = id;
        }
    }

    [Fact]
    public void EachZoneListsExactlyThePointsThatLieInIt()
    {
        Assert.Equal(EarPoints.ZoneIds.Keys.OrderBy(k => k, StringComparer.Ordinal), _zones.Select(z => Str(z, "ID")).OrderBy(k => k, StringComparer.Ordinal));
        var listed = new List<string>();
        foreach (var z in _zones)
        {
            string xuewei = Str(z, "XueWei");
            Assert.False(xuewei.EndsWith(';') || xuewei.StartsWith(';') || xuewei.Contains(";;"), Str(z, "ID"));
            var codes = xuewei.Split(';');
            Assert.All(codes, c => Assert.Equal(Str(z, "ID"), _f.Points.Single(p => p.Code == c).Zone));
            listed.AddRange(codes);
        }
        Assert.Equal(_f.Points.Select(p => p.Code).OrderBy(c => c, StringComparer.Ordinal), listed.OrderBy(c => c, StringComparer.Ordinal));
    }

    private static string Toneless(string s)
    {
        var d = s.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder();
        foreach (char c in d)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark && c != '\'') sb.Append(char.ToLowerInvariant(c));
        return sb.ToString();
    }
}
