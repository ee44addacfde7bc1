using System.Reflection;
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
        public ContentReport Report = new();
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

    private static readonly MethodInfo s_loadTable = typeof(Data).GetMethod(nameof(LoadTable), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_parse = typeof(Data).GetMethod(nameof(ParseAs), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_register = typeof(Data).GetMethod(nameof(RegisterList), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>What the last <see cref="InitData"/> found wrong in the records (tests and the summary line read it).</summary>
    public static ContentReport Report => AppState.Of<State>().Report;

    /// <summary>
    /// Loads every table in order, then checks the references between them. Each faulty record is logged
    /// once as a warning naming table, record and fields, and one summary line gives the count per table.
    /// Throws <see cref="ContentTableException"/> at the first table that cannot be read.
    /// </summary>
    public static void InitData()
    {
        Clear();
        var report = new ContentReport();
        AppState.Of<State>().Report = report;
        try
        {
            // The files are read here, then parsed side by side off this thread, each into its own report;
            // the records are then taken in table order, as the hooks of later tables look up earlier ones.
            var parsing = new List<Task<(System.Collections.IList records, ContentReport found)>>();
            foreach (var (table, type) in Tables)
            {
                byte[] bytes;
                try
                {
                    bytes = ReadTable(table);
                }
                catch (ContentTableException e)
                {
                    // Said in table order, after any fault of an earlier table.
                    parsing.Add(Task.FromException<(System.Collections.IList, ContentReport)>(e));
                    continue;
                }
                parsing.Add(Task.Run(() => Parse(type, table, bytes)));
            }
            for (int i = 0; i < Tables.Length; i++)
            {
                var (table, type) = Tables[i];
                var (records, found) = parsing[i].GetAwaiter().GetResult();
                report.AddFrom(found);
                report.TableLoaded(table, records.Count);
                s_register.MakeGenericMethod(type).Invoke(null, new object[] { table, records, report });
            }
            ContentCheck.Run(report);
        }
        finally
        {
            foreach (var line in report.RecordLines()) LogMgr.LogWarning(line);
        }
        var summary = report.SummaryLine();
        if (report.Warnings.Count > 0) LogMgr.LogWarning(summary);
        else LogMgr.Log(summary);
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
    public static T? FindData<T>(string? id, bool is_warning = true) where T : DBBase
    {
        if (DB_Dic.TryGetValue(typeof(T), out var index))
        {
            if (id != null && index.TryGetValue(id, out var rec)) return (T)rec;
            if (is_warning) LogMgr.LogWarning("不存在：" + Shown(id));
            return null;
        }
        if (is_warning) LogMgr.LogWarning("不存在：" + typeof(T).FullName + "__:" + Shown(id));
        return null;
    }

    /// <summary>An id as a log line shows it: whole unless it is absurdly long.</summary>
    internal static string Shown(string? id)
        => id == null || id.Length <= ContentReport.QuoteLimit * 2 ? id ?? "" : id[..ContentReport.QuoteLimit] + $"… ({id.Length} characters)";

    /// <summary>Reads one table from the asset store into its record type.</summary>
    internal static void LoadTable<T>(string table, ContentReport report) where T : DBBase, new()
    {
        var parsed = TableReader.Read<T>(table, ReadTable(table), report);
        report.TableLoaded(table, parsed.Count);
        Register(table, parsed, report);
    }

    /// <summary>The bytes of a table's file (on the main thread: the asset store is not shared between threads).</summary>
    private static byte[] ReadTable(string table)
    {
        var asset = Assets.Load<TextAsset>(DB_Path + table)
            ?? throw new ContentTableException(table, $"the file {DB_Path}{table}.json is missing from the asset store");
        return asset.bytes;
    }

    private static (System.Collections.IList, ContentReport) Parse(Type type, string table, byte[] bytes)
    {
        var found = new ContentReport();
        try
        {
            return ((System.Collections.IList)s_parse.MakeGenericMethod(type).Invoke(null, new object[] { table, bytes, found })!, found);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static List<T> ParseAs<T>(string table, byte[] bytes, ContentReport found) where T : DBBase, new()
        => TableReader.Read<T>(table, bytes, found);

    private static void RegisterList<T>(string table, System.Collections.IList records, ContentReport report) where T : DBBase
        => Register(table, (List<T>)records, report);

    private static void Register<T>(string table, List<T> parsed, ContentReport report) where T : DBBase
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
        var firstAt = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < parsed.Count; i++)
        {
            var rec = parsed[i];
            if (index.ContainsKey(rec.ID))
            {
                var where = firstAt.TryGetValue(rec.ID, out var at) ? $"element {at + 1}" : "an earlier table";
                report.Add(table, i + 1, rec.ID, nameof(DBBase.ID), $"duplicate id; lookups keep the first record ({where}), this one is only listed");
                continue;
            }
            firstAt[rec.ID] = i;
            rec.InitData();
            index[rec.ID] = rec;
        }
    }
}
