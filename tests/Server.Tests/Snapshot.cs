using System.Text;
using AcuAtlas.Server.Storage;

namespace AcuAtlas.Server.Tests;

/// <summary>Every row of every table as text, to show that a request changed nothing.</summary>
public static class Snapshot
{
    private static readonly string[] Tables = ["accounts", "codes", "code_sends", "login_codes", "login_fails", "counters", "code_send_counts", "feedback", "study"];

    public static async Task<string> TakeAsync(IStore store)
    {
        var sb = new StringBuilder();
        foreach (string table in Tables)
        {
            var rows = await store.ReadAsync(sql => sql.QueryAsync($"SELECT * FROM {table} ORDER BY 1, 2"));
            sb.Append(table).Append(':').Append(rows.Count).Append('\n');
            foreach (var row in rows)
                sb.AppendJoin('|', row.Select(v => v is byte[] b ? Convert.ToHexString(b) : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture))).Append('\n');
        }
        return sb.ToString();
    }

    public static async Task<long> CountAsync(IStore store, string table) =>
        Convert.ToInt64(await store.ReadAsync(sql => sql.ScalarAsync($"SELECT COUNT(*) FROM {table}")));
}
