using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// The location standard the points follow: GB/T 12346-2021 (the default), WHO 2008, or WHO 2008 with its
/// alternative locations. The body model gives each point that the standards put differently its place, text and
/// code under each (extras "standards"); choosing a standard moves those points and changes their codes, and their
/// panel says what each standard says and how far apart the places are.
/// </summary>
public static class LocationStandard
{
    public const string SettingKey = "location_standard";
    public const string ExtrasKey = "standards";

    public enum Kind { GB = 0, WHO = 1, WhoAlternative = 2 }

    public static readonly string[] Keys = { "GB", "WHO", "WHO_ALT" };
    public static readonly string[] Names = { "GB/T 12346-2021", "WHO 2008", "WHO 2008 备选定位" };

    /// <summary>The short label of the tool button for each choice.</summary>
    public static readonly string[] ButtonLabels = { "国标", "WHO", "备选" };

    public static Kind Current
    {
        get
        {
            int v = Settings.GetInt(SettingKey, 0);
            return v is >= 0 and <= 2 ? (Kind)v : Kind.GB;
        }
    }

    /// <summary>Chooses a standard, keeps it for the next run and moves the loaded model's points to it.</summary>
    public static void Set(Kind kind)
    {
        Settings.SetInt(SettingKey, (int)kind);
        Apply();
    }

    public static Kind NextOf(Kind k) => (Kind)(((int)k + 1) % 3);

    private static JsonObject? Entry(SceneObject obj) => obj.Extras?[ExtrasKey] as JsonObject;

    private static JsonObject? Entry(string id) => NodeManager.FindNode(id).Select(Entry).FirstOrDefault(e => e != null);

    /// <summary>Whether the standards put the record's point (or code) differently.</summary>
    public static bool Differs(string id) => Entry(id) != null;

    private static Vector3? Pos(JsonObject? s)
    {
        if (s?["pos"] is not JsonArray a || a.Count != 3) return null;
        var v = new float[3];
        for (int i = 0; i < 3; i++)
        {
            if (a[i] is not JsonValue x || !x.TryGetValue(out double d)) return null;
            v[i] = (float)d;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>Moves every point of the loaded model that the standards place differently to the current standard's place.</summary>
    public static void Apply()
    {
        MovePoints();
        MainManager.CheckNodeShow();
        MainManager.RefreshNodePos();
    }

    /// <summary>Only the move, for a model being registered.</summary>
    public static void MovePoints()
    {
        string key = Keys[(int)Current];
        foreach (var obj in NodeManager.NodeAllList)
        {
            if (Entry(obj) is not { } e) continue;
            if (Pos(e[key] as JsonObject) is Vector3 p) obj.Transform.LocalPosition = p;
        }
    }

    /// <summary>The record's code under the current standard (GV29 is EX-HN3 in WHO 2008).</summary>
    public static string Code(DB_Node db)
    {
        if (Current == Kind.GB || Entry(db.ID) is not { } e) return db.No;
        return (e[Keys[(int)Current]] as JsonObject)?["code"] is JsonValue c && c.TryGetValue(out string? code) && !string.IsNullOrEmpty(code) ? code : db.No;
    }

    /// <summary>What each standard says of the point and how far its place lies from the national one, or empty when they agree.</summary>
    public static string Describe(string id)
    {
        if (Entry(id) is not { } e) return "";
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < Keys.Length; i++)
        {
            if (e[Keys[i]] is not JsonObject s) continue;
            string text = (string?)s["text"] ?? "";
            if (text.Length == 0) continue;
            float cun = s["cun"] is JsonValue c && c.TryGetValue(out double d) ? (float)d : 0;
            string mark = i == (int)Current ? "【当前】" : "";
            sb.Append(mark).Append(Names[i]).Append("：").Append(text);
            if (i > 0) sb.Append(cun >= 0.05f ? string.Format(CultureInfo.InvariantCulture, "（与国标相距约 {0:0.0} 寸）", cun) : "（与国标同位）");
            sb.Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }
}
