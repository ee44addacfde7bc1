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
    internal void AddFrom(ContentReport other)
    {
        // One by one: the list's range copy over this record type is compiled at start-up, for a handful of items.
        for (int i = 0; i < other._warnings.Count; i++) _warnings.Add(other._warnings[i]);
    }

    /// <summary>Faulty records of a table (a record with several faults counts once).</summary>
    public int CountFor(string table)
    {
        // Plain loops: this runs at every start, before anything has warmed up.
        var elements = new List<int>();
        for (int i = 0; i < _warnings.Count; i++)
        {
            var w = _warnings[i];
            if (w.Table == table && !elements.Contains(w.Element)) elements.Add(w.Element);
        }
        return elements.Count;
    }

    /// <summary>One line per faulty record, in table and record order, naming table, record and every faulty field.</summary>
    public IEnumerable<string> RecordLines()
    {
        // A record's faults are told together, at the place of its first one: the checks that run once every
        // table is loaded add to records that the reading already reported.
        var order = new List<RecordKey>();
        var byRecord = new Dictionary<RecordKey, List<ContentWarning>>();
        for (int i = 0; i < _warnings.Count; i++)
        {
            var w = _warnings[i];
            var key = new RecordKey(w.Table, w.Element);
            if (!byRecord.TryGetValue(key, out var list))
            {
                byRecord[key] = list = new List<ContentWarning>();
                order.Add(key);
            }
            list.Add(w);
        }
        foreach (var key in order)
        {
            var faults = byRecord[key];
            var first = faults[0];
            var who = first.Id.Length > 0
                ? $"record {Quote(first.Id)} (element {first.Element})"
                : $"record at element {first.Element} (no id)";
            var sb = new StringBuilder($"content table \"{first.Table}\", {who}: ");
            for (int i = 0; i < faults.Count; i++)
            {
                if (i > 0) sb.Append("; ");
                sb.Append(faults[i].ToString());
            }
            yield return sb.ToString();
        }
    }

    private sealed record RecordKey(string Table, int Element);

    /// <summary>The summary line: records and faulty records per table.</summary>
    public string SummaryLine()
    {
        var sb = new StringBuilder("content tables loaded, warnings per table:");
        int total = 0;
        foreach (var (t, n) in _tables)
        {
            int faulty = CountFor(t);
            total += faulty;
            // Piece by piece: the formatted form over numbers is compiled at start-up, for this one line.
            sb.Append(' ').Append(t).Append(' ').Append(faulty.ToString(CultureInfo.InvariantCulture))
                .Append(" of ").Append(n.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        sb.Length--;
        sb.Append(" (").Append(total.ToString(CultureInfo.InvariantCulture)).Append(total == 1 ? " warning)" : " warnings)");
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
