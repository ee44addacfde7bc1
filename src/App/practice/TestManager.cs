namespace AcuAtlas.App;

/// <summary>
/// Draws practice questions from the question tables: at random from the whole table, by chapter
/// with a seed, and point-finding questions with four other parts as distractors. Asked for more
/// than the tables hold, each draw returns what there is and says so in the log.
/// </summary>
public static class TestManager
{
    public const string Keys = "ABCDEFG";

    /// <summary>The draws use one generator per run, owned by <see cref="AppState"/>.</summary>
    internal sealed class State
    {
        public Random random = new();
    }

    private static Random Rand => AppState.Of<State>().random;

    /// <summary><paramref name="count"/> different questions from the whole table, in drawing order.</summary>
    public static List<DB_Test> GetQuest(int count)
    {
        var all = Data.GetData<DB_Test>();
        var result = new List<DB_Test>();
        if (count <= 0) return result;
        if (count > all.Count)
        {
            LogMgr.LogWarning($"练习题不足：要 {count} 道，题库只有 {all.Count} 道");
            count = all.Count;
        }
        var chosen = new HashSet<int>();
        while (result.Count < count)
        {
            int i = Rand.Next(all.Count);
            if (chosen.Add(i)) result.Add(all[i]);
        }
        return result;
    }

    /// <summary>
    /// Questions of one chapter: <paramref name="count"/> single-choice and <paramref name="mul_count"/>
    /// multiple-choice ones, the same for the same seed; single-choice questions make up for missing
    /// multiple-choice ones, and the other way round.
    /// </summary>
    public static List<DB_Test> GetQuestByZhangJie(string zhangjie, int count, int mul_count, int seed)
    {
        var single = new List<DB_Test>();
        var mul = new List<DB_Test>();
        foreach (var q in Data.GetData<DB_Test>())
        {
            if (q.ZhanJie != zhangjie) continue;
            if (q.IsMul == 2) mul.Add(q);
            else single.Add(q);
        }
        var rand = new Random(seed);
        count = Math.Max(0, count);
        mul_count = Math.Max(0, mul_count);
        int m = Math.Min(mul_count, mul.Count);
        int s = count + (mul_count - m);
        var result = new List<DB_Test>();
        while (result.Count < s && single.Count > 0) MoveRandom(single, result, rand);
        while (result.Count < s + m && mul.Count > 0) MoveRandom(mul, result, rand);
        if (result.Count < count + mul_count)
            LogMgr.LogWarning($"第 {zhangjie} 章题目不足：要 {count + mul_count} 道，只有 {result.Count} 道");
        return result;
    }

    private static void MoveRandom(List<DB_Test> pool, List<DB_Test> to, Random rand)
    {
        int i = rand.Next(pool.Count);
        to.Add(pool[i]);
        pool.RemoveAt(i);
    }

    /// <summary><paramref name="count"/> point-finding questions for parts of the kind <paramref name="type"/>.</summary>
    public static List<TestXueWeiInfo> GetXueWeiQuest(NodeType type, int count)
    {
        var result = new List<TestXueWeiInfo>();
        if (count <= 0) return result;
        var candidates = Data.GetData<DB_Node>().Where(n => n.Has(type)).ToList();
        List<string> pool = type == NodeType.ErXue
            ? candidates.Select(n => n.ID).ToList()
            : Data.GetData<DB_Test_XueWei>().Select(x => x.XueWei).Distinct().ToList();
        if (count > pool.Count)
        {
            LogMgr.LogWarning($"找穴题不足：要 {count} 道，只有 {pool.Count} 个穴位可问");
            count = pool.Count;
        }
        var keys = new List<string>();
        var taken = new HashSet<int>();
        while (keys.Count < count)
        {
            int i = Rand.Next(pool.Count);
            if (taken.Add(i)) keys.Add(pool[i]);
        }
        foreach (var id in keys)
        {
            var key = Data.FindData<DB_Node>(id, true);
            if (key == null) continue;
            var info = new TestXueWeiInfo { mKey = key };
            info.mNodeList.Add(key);
            var others = candidates.Where(c => c != key).ToList();
            while (info.mNodeList.Count < 5 && others.Count > 0)
            {
                int i = Rand.Next(others.Count);
                info.mNodeList.Add(others[i]);
                others.RemoveAt(i);
            }
            result.Add(info);
        }
        return result;
    }

    /// <summary>Whether the chosen options are exactly the question's key (order does not matter).</summary>
    public static bool IsCorrect(DB_Test q, IEnumerable<int> chosen)
    {
        var a = new HashSet<int>(chosen);
        return a.SetEquals(q.Key);
    }

    /// <summary>
    /// Whether a question can be asked: two to seven options, a key of valid, different options,
    /// one key for a single-choice question. Otherwise <paramref name="why"/> says what is wrong.
    /// </summary>
    public static bool IsPlayable(DB_Test q, out string why)
    {
        why = "";
        int n = q.AnswerList.Count;
        if (n < 2 || n > Keys.Length) why = $"选项数为 {n}";
        else if (q.Key.Count == 0) why = "没有答案";
        else if (q.Key.Any(k => k < 0 || k >= n)) why = $"答案 {string.Join(",", q.Key)} 超出 {n} 个选项";
        else if (q.Key.Distinct().Count() != q.Key.Count) why = "答案重复";
        else if (q.IsMul != 2 && q.Key.Count != 1) why = "单选题有多个答案";
        return why.Length == 0;
    }
}
