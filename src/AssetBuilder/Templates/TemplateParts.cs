using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace AcuAtlas.AssetBuilder.Templates;

/// <summary>The pieces screen templates are built from: elements, rectangles, text labels, images, buttons, cards.</summary>
internal static class TemplateParts
{
    public const string TextColor = "#3E3E3E";
    public const string Grey = "#707070";
    public const string Accent = "#4AA2E5";

    /// <summary>A JSON object from key/value pairs, in their order (numbers, texts, booleans, arrays or objects).</summary>
    public static JsonObject O(params (string Key, object? Value)[] members)
    {
        var o = new JsonObject();
        foreach (var (k, v) in members) o[k] = Node(v);
        return o;
    }

    /// <summary>A JSON array of numbers.</summary>
    public static JsonArray A(params double[] values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(v % 1 == 0 ? JsonValue.Create((long)v) : JsonValue.Create(v));
        return a;
    }

    public static JsonArray L(params JsonNode?[] items)
    {
        var a = new JsonArray();
        foreach (var i in items) a.Add(i);
        return a;
    }

    private static JsonNode? Node(object? v) => v switch
    {
        null => null,
        JsonNode n => n,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        double d => d % 1 == 0 ? JsonValue.Create((long)d) : JsonValue.Create(d),
        float f => JsonValue.Create((double)f),
        _ => throw new ArgumentException("no JSON form for " + v.GetType().Name),
    };

    public static JsonObject Stretch() => O(("stretch", true));

    public static JsonObject El(string name, JsonObject? rect = null, JsonArray? comps = null, JsonArray? children = null, bool active = true)
    {
        var e = O(("name", name), ("rect", rect ?? Stretch()), ("components", comps ?? new JsonArray()));
        if (!active) e["active"] = false;
        if (children is { Count: > 0 }) e["children"] = children;
        return e;
    }

    public static JsonObject Text(string t, int size = 18, string color = TextColor, string align = "MiddleCenter", params (string Key, object? Value)[] more)
    {
        var c = O(("$type", "Text"), ("text", t), ("fontSize", size), ("color", color), ("alignment", align), ("raycastTarget", false));
        foreach (var (k, v) in more) c[k] = Node(v);
        return c;
    }

    public static JsonObject Image(string? sprite = null, string color = "#FFFFFF", bool sliced = false, bool ray = true)
    {
        var c = O(("$type", "Image"), ("color", color));
        if (sprite != null) c["sprite"] = "builtin:" + sprite;
        if (sliced) c["type"] = "Sliced";
        if (!ray) c["raycastTarget"] = false;
        return c;
    }

    public static JsonObject Button(string highlighted = "#EEF3F8", string pressed = "#DCE5EE") =>
        O(("$type", "Button"), ("colors", O(("highlighted", highlighted), ("pressed", pressed))));

    /// <summary>A panel: a soft shadow (or none), a rounded background, then its own children.</summary>
    public static JsonObject Card(JsonArray children, JsonObject rect, string name, bool active = true, bool shadow = true, JsonArray? extra = null, string bg = "#FFFFFFF0")
    {
        var kids = new JsonArray();
        if (shadow) kids.Add(El("shadow", O(("stretch", true), ("offsetMin", A(-8, -10)), ("offsetMax", A(8, 6))), L(Image("shadow", "#0000001F", true, false))));
        kids.Add(El("bg", null, L(Image("panel", bg, true))));
        foreach (var c in children.ToList())
        {
            children.Remove(c);
            kids.Add(c);
        }
        return El(name, rect, extra ?? new JsonArray(), kids, active);
    }

    public static JsonObject CloseButton(string name, double x = -10, double y = -10) =>
        El(name, O(("anchor", A(1, 1)), ("pivot", A(1, 1)), ("pos", A(x, y)), ("size", A(32, 32))),
            L(Image("circle", "#F1F3F6"), Button("#E6EAF0", "#D5DBE3")),
            L(El("text", null, L(Text("×", 22, Grey)))));

    public static JsonObject Title(string t, double y = -14, int size = 20, double left = 20, string name = "text_title") =>
        El(name, O(("anchorMin", A(0, 1)), ("anchorMax", A(1, 1)), ("pivot", A(0, 1)), ("pos", A(left, y)), ("size", A(-left - 52, 30))),
            L(Text(t, size, TextColor, "MiddleLeft", ("fontStyle", "Bold"))));

    /// <summary>The template as its file holds it: indented, Chinese as it is, one line feed at the end.</summary>
    public static string Write(JsonObject tree) =>
        tree.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
}
