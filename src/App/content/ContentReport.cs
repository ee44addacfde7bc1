using System.Globalization;
using System.Text;

namespace AcuAtlas.App;

/// <summary>
/// What the loader found wrong in the records of the content tables: collected while the tables load,
/// then written to the log as one warning line per faulty record and one summary line.
/// </summary>
public sealed class ContentReport
{
    /// <summary>Longest quoted value in a log line; longer ones are cut and their length given.</summary>
    public const int QuoteLimit = 60;

    private readonly List<ContentWarning> _warnings = new();
    private readonly List<(string table, int records)> _tables = new();

    public IReadOnlyList<ContentWarning> Warnings => _warnings;

    public void Add(string table, int element, string id, string field, string problem)
        => _warnings.Add(new ContentWarning(table, element, id, field, problem));

    internal void TableLoaded(string table, int records) => _tables.Add((table, records));

    /// <summary>Takes the warnings another report collected (a table parsed on its own), after the ones here.</summary>
    internal void AddFrom(ContentReport other) => _warnings.AddRange(other._warnings);

    /// <summary>Faulty records of a table (a record with several faults counts once).</summary>
    public int CountFor(string table)
        => _warnings.Where(w => w.Table == table).Select(w => w.Element).Distinct().Count();

    /// <summary>One line per faulty record, in table and record order, naming table, record and every faulty field.</summary>
    public IEnumerable<string> RecordLines()
    {
        foreach (var g in _warnings.GroupBy(w => (w.Table, w.Element)))
        {
            var first = g.First();
            var who = first.Id.Length > 0
                ? $"record {Quote(first.Id)} (element {first.Element})"
                : $"record at element {first.Element} (no id)";
            yield return $"content table \"{first.Table}\", {who}: " + string.Join("; ", g.Select(w => w.ToString()));
        }
    }

    /// <summary>The summary line: records and faulty records per table.</summary>
    public string SummaryLine()
    {
        var sb = new StringBuilder("content tables loaded, warnings per table:");
        foreach (var (t, n) in _tables)
            sb.Append(CultureInfo.InvariantCulture, $" {t} {CountFor(t)} of {n},");
        sb.Length--;
        int total = _tables.Sum(t => CountFor(t.table));
        sb.Append(CultureInfo.InvariantCulture, $" ({total} {(total == 1 ? "warning" : "warnings")})");
        return sb.ToString();
    }

    /// <summary>A text as a log line shows it: quoted, control characters escaped, cut after <see cref="QuoteLimit"/> characters.</summary>
    public static string Quote(string? s)
    {
        s ??= "";
        var sb = new StringBuilder("\"");
        int shown = Math.Min(s.Length, QuoteLimit);
        if (shown < s.Length && char.IsHighSurrogate(s[shown - 1])) shown--;
        foreach (var c in s.AsSpan(0, shown))
        {
            if (c == '"') sb.Append("\\\"");
            else if (char.IsControl(c)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        sb.Append('"');
        if (shown < s.Length) sb.Append(CultureInfo.InvariantCulture, $"… ({s.Length} characters)");
        return sb.ToString();
    }
}
