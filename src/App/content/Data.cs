using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// All content tables, loaded once at start-up from the asset store's "db/" folder into typed records,
/// indexed per record type by id. The first record of an id wins; later ones stay in the list only.
/// </summary>
public static class Data
{
    public const string DB_Path = "db/";

    /// <summary>The loaded records; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public readonly Dictionary<Type, Dictionary<string, DBBase>> DB_Dic = new();
        public readonly Dictionary<Type, System.Collections.IList> DB_List = new();
    }

    public static Dictionary<Type, Dictionary<string, DBBase>> DB_Dic => AppState.Of<State>().DB_Dic;
    public static Dictionary<Type, System.Collections.IList> DB_List => AppState.Of<State>().DB_List;

    /// <summary>The tables in load order: the hooks of later tables look up nodes, so "db_node" comes second.</summary>
    public static readonly (string Table, Type Record)[] Tables =
    {
        ("db_text", typeof(DB_Text)),
        ("db_node", typeof(DB_Node)),
        ("db_patient_chart", typeof(DB_ModeInfo)),
        ("db_test", typeof(DB_Test)),
        ("db_test_zhangjie", typeof(DB_Test_ZhangJie)),
        ("db_test_xuewei", typeof(DB_Test_XueWei)),
        ("db_buwei", typeof(DB_BuWei)),
        ("db_ruzhen", typeof(DB_RuZhen)),
        ("db_dingwei", typeof(DB_DingWei)),
        ("db_ruzhen_angle", typeof(DB_RuZhenAngle)),
        ("db_jibing_buwei", typeof(DB_JiBingBuWei)),
        ("db_jibing", typeof(DB_JiBing)),
        ("db_er_fenqu", typeof(DB_ErXueFenQu)),
        ("db_liaofa", typeof(DB_LiaoFa)),
    };

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    private static readonly MethodInfo s_loadTable = typeof(Data).GetMethod(nameof(LoadTable), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Loads every table in order. Throws <see cref="ContentTableException"/> at the first table that cannot be read.</summary>
    public static void InitData()
    {
        Clear();
        foreach (var (table, type) in Tables)
        {
            try
            {
                s_loadTable.MakeGenericMethod(type).Invoke(null, new object[] { table });
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    public static void Clear()
    {
        DB_Dic.Clear();
        DB_List.Clear();
    }

    /// <summary>Every record of a type in file order; a new empty list for a type without a table.</summary>
    public static List<T> GetData<T>() where T : DBBase
        => DB_List.TryGetValue(typeof(T), out var list) ? (List<T>)list : new List<T>();

    /// <summary>The record with exactly this id, or null (with a warning when asked).</summary>
    public static T? FindData<T>(string id, bool is_warning = true) where T : DBBase
    {
        if (DB_Dic.TryGetValue(typeof(T), out var index))
        {
            if (id != null && index.TryGetValue(id, out var rec)) return (T)rec;
            if (is_warning) LogMgr.LogWarning("不存在：" + id);
            return null;
        }
        if (is_warning) LogMgr.LogWarning("不存在：" + typeof(T).FullName + "__:" + id);
        return null;
    }

    /// <summary>Reads one table from the asset store (also used by tests with their own tables).</summary>
    internal static void LoadTable<T>(string table) where T : DBBase
    {
        var asset = Assets.Load<TextAsset>(DB_Path + table)
            ?? throw new ContentTableException(table, $"the file {DB_Path}{table}.json is missing from the asset store");
        List<T> parsed;
        try
        {
            parsed = Parse<T>(asset.text);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is long line ? $" (line {line + 1}, {e.Path})" : "";
            throw new ContentTableException(table, "not a JSON array of records" + where + ": " + FirstLine(e.Message), e);
        }
        Register(parsed);
    }

    internal static List<T> Parse<T>(string json) where T : DBBase
    {
        using (var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new JsonException($"the top level is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an array");
            int i = 0;
            foreach (var el in doc.RootElement.EnumerateArray())
            {
                if (el.ValueKind != JsonValueKind.Object) throw new JsonException($"element {i} is not an object");
                i++;
            }
        }
        var list = JsonSerializer.Deserialize<List<T>>(json, s_json) ?? new List<T>();
        foreach (var r in list) Normalise(r);
        return list;
    }

    private static void Register<T>(List<T> parsed) where T : DBBase
    {
        if (!DB_Dic.TryGetValue(typeof(T), out var index))
        {
            index = new Dictionary<string, DBBase>(StringComparer.Ordinal);
            DB_Dic[typeof(T)] = index;
            DB_List[typeof(T)] = parsed;
        }
        else
        {
            ((List<T>)DB_List[typeof(T)]).AddRange(parsed);
        }
        foreach (var rec in parsed)
        {
            if (index.ContainsKey(rec.ID))
            {
                LogMgr.Log(rec.ID);
                continue;
            }
            rec.InitData();
            index[rec.ID] = rec;
        }
    }

    // JSON nulls become the empty values the records start with, so no reader meets a null text or list.
    private static readonly Dictionary<Type, FieldInfo[]> s_emptyable = new();

    private static void Normalise(DBBase rec)
    {
        var type = rec.GetType();
        if (!s_emptyable.TryGetValue(type, out var fields))
        {
            fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => f.FieldType == typeof(string) || f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
                .ToArray();
            s_emptyable[type] = fields;
        }
        foreach (var f in fields)
        {
            if (f.GetValue(rec) != null) continue;
            if (f.FieldType == typeof(string)) f.SetValue(rec, "");
            else if (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
                f.SetValue(rec, Activator.CreateInstance(f.FieldType));
        }
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }
}
