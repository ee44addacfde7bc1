using System.Runtime.CompilerServices;
using System.Text.Json;

namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>Reads and checks the list of auricular points kept next to this code (ear_points.json).</summary>
public static class EarPoints
{
    public const string FileName = "ear_points.json";

    /// <summary>Zone record ids and the plan zone each stands for.</summary>
    public static readonly IReadOnlyDictionary<string, EarZone> ZoneIds = new Dictionary<string, EarZone>(StringComparer.Ordinal)
    {
        ["erlun"] = EarZone.Helix,
        ["erzhou"] = EarZone.Scapha,
        ["duierlun"] = EarZone.Antihelix,
        ["sanjiaowo"] = EarZone.TriangularFossa,
        ["erping"] = EarZone.Tragus,
        ["duierping"] = EarZone.Antitragus,
        ["erjia"] = EarZone.Concha,
        ["erchui"] = EarZone.Lobule,
        ["erbei"] = EarZone.Back,
        ["ergen"] = EarZone.Root,
    };

    /// <summary>The source folder of the ear builder, where the point list lives.</summary>
    public static string SourceDirectory([CallerFilePath] string here = "") => Path.GetDirectoryName(here) ?? ".";

    public static string DefaultPath()
    {
        string beside = Path.Combine(SourceDirectory(), FileName);
        if (File.Exists(beside)) return beside;
        string fromRepo = Path.Combine("src", "AssetBuilder", "Ear", FileName);
        if (File.Exists(fromRepo)) return Path.GetFullPath(fromRepo);
        throw new FileNotFoundException($"ear point list not found (looked for {beside} and {fromRepo})");
    }

    public static IReadOnlyList<EarPoint> Load() => Load(DefaultPath());

    public static IReadOnlyList<EarPoint> Load(string path)
    {
        List<EarPoint>? list;
        try
        {
            list = JsonSerializer.Deserialize<List<EarPoint>>(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not a valid point list: {e.Message}", e);
        }
        if (list == null || list.Count == 0) throw new InvalidDataException($"{path}: no points");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in list)
        {
            if (string.IsNullOrWhiteSpace(p.Code) || string.IsNullOrWhiteSpace(p.Name))
                throw new InvalidDataException($"{path}: a point without code or name");
            if (!seen.Add(p.Code)) throw new InvalidDataException($"{path}: point {p.Code} listed twice");
            if (!ZoneIds.TryGetValue(p.Zone, out var zone)) throw new InvalidDataException($"{path}: point {p.Code} has unknown zone '{p.Zone}'");
            bool back = zone is EarZone.Back or EarZone.Root;
            if (p.Face != (back ? "back" : "front")) throw new InvalidDataException($"{path}: point {p.Code} in zone {p.Zone} must be on the {(back ? "back" : "front")} face");
        }
        return list;
    }

    /// <summary>The zone at a place of the given face of the ear.</summary>
    public static EarZone ZoneOf(EarVec q, bool back)
    {
        var plan = EarPlan.Instance;
        if (!back) return plan.Classify(q);
        return plan.ClassifyBack(q);
    }
}
