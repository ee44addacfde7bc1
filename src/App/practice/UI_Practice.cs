using System.Globalization;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// The practice screen: pick a chapter (or a random set, or finding points on the model), answer
/// single- and multiple-choice questions with the right answer and its explanation after each,
/// see the score, and look back at earlier results. Every finished round is kept in the results log.
/// </summary>
public class UI_Practice : UILayer
{
    public const int SingleCount = 8;
    public const int MulCount = 2;
    public const int RandomCount = 10;
    public static readonly Color CorrectColor = new Color32(30, 150, 123);
    public static readonly Color ErrorColor = new Color32(229, 72, 72);
    public static readonly Color SelectColor = new Color32(74, 162, 229);

    public SceneObject? m_PageChapters, m_PageQuest, m_PageResult, m_PageHistory;
    public SceneObject? item_chapter, item_option, item_record;
    public Transform? m_ChapterParent, m_OptionParent, m_RecordParent;
    public Text? mTextTitle, mTextProgress, mTextKind, mTextQuest, mTextExplain, mTextScore, mTextDetail, mTextNoRecord;
    public SceneObject? mBtnSubmit, mBtnNext, mExplainPanel, mBtnHistory;

    public readonly List<Item_Chapter> m_Chapters = new();
    public readonly List<Item_Option> m_Options = new();
    public readonly List<Item_Record> m_Records = new();

    /// <summary>The round being answered.</summary>
    public readonly List<DB_Test> mQuests = new();
    public int mIndex;
    public int mCorrect;
    public bool mAnswered;
    public readonly List<string> mErrors = new();
    public string mRoundName = "";

    public class Item_Chapter : UIItem
    {
        public Text? mTextName, mTextCount;
        public DB_Test_ZhangJie? db;

        public override void OnNodeAsset()
        {
            BindNode("item_text_name", out mTextName);
            BindNode("item_text_count", out mTextCount);
        }
    }

    public class Item_Option : UIItem
    {
        public Text? mTextKey, mTextInfo;
        public Image? mImgBg, mImgKey;
        public int index;
        public Enum_QuestState state;

        public override void OnNodeAsset()
        {
            BindNode("item_text_key", out mTextKey);
            BindNode("item_text_info", out mTextInfo);
            BindNode("item_img_key", out mImgKey);
            mImgBg = GetComponent<Image>();
        }

        public void SetState(Enum_QuestState s)
        {
            state = s;
            var c = s switch
            {
                Enum_QuestState.Correct => CorrectColor,
                Enum_QuestState.Error => ErrorColor,
                Enum_QuestState.Select => SelectColor,
                _ => (Color)new Color32(244, 246, 249),
            };
            if (mImgKey != null) mImgKey.Color = c;
            if (mTextKey != null) mTextKey.Color = s == Enum_QuestState.None ? (Color)new Color32(62, 62, 62) : Color.White;
            if (mImgBg != null) mImgBg.Color = s == Enum_QuestState.None ? Color.White : c with { A = 0.1f };
        }
    }

    public class Item_Record : UIItem
    {
        public Text? mTextTime, mTextKind, mTextScore;

        public override void OnNodeAsset()
        {
            BindNode("item_text_time", out mTextTime);
            BindNode("item_text_kind", out mTextKind);
            BindNode("item_text_score", out mTextScore);
        }
    }

    public override void OnNodeAsset()
    {
        BindNode("page_chapters", out m_PageChapters);
        BindNode("page_quest", out m_PageQuest);
        BindNode("page_result", out m_PageResult);
        BindNode("page_history", out m_PageHistory);
        BindNode("btn_history", out mBtnHistory, false);
        if (BindNode("item_chapter", out item_chapter) && item_chapter != null) { m_ChapterParent = item_chapter.Transform.Parent; item_chapter.SetActive(false); }
        if (BindNode("item_option", out item_option) && item_option != null) { m_OptionParent = item_option.Transform.Parent; item_option.SetActive(false); }
        if (BindNode("item_record", out item_record) && item_record != null) { m_RecordParent = item_record.Transform.Parent; item_record.SetActive(false); }
        BindNode("text_title", out mTextTitle);
        BindNode("text_progress", out mTextProgress);
        BindNode("text_kind", out mTextKind);
        BindNode("text_quest", out mTextQuest);
        BindNode("text_explain", out mTextExplain);
        BindNode("text_score", out mTextScore);
        BindNode("text_detail", out mTextDetail);
        BindNode("text_no_record", out mTextNoRecord);
        BindNode("btn_submit", out mBtnSubmit);
        BindNode("btn_next", out mBtnNext);
        BindNode("item_explain", out mExplainPanel);
    }

    public override void OnNodeLoad() => ShowChapters();

    private void ShowPage(SceneObject? page)
    {
        foreach (var p in new[] { m_PageChapters, m_PageQuest, m_PageResult, m_PageHistory }) p?.SetActive(p == page);
        // The results button would drop a round in progress, and on the results page it leads nowhere.
        mBtnHistory?.SetActive(page != m_PageQuest && page != m_PageHistory);
    }

    public void ShowChapters()
    {
        ShowPage(m_PageChapters);
        if (mTextTitle != null) mTextTitle.Value = "练习测试";
        if (m_Chapters.Count > 0 || item_chapter == null || m_ChapterParent == null) return;
        foreach (var ch in Data.GetData<DB_Test_ZhangJie>())
        {
            var row = AddItem<Item_Chapter>(item_chapter, m_ChapterParent);
            // Chapters come right after their template, before the results row.
            row.Transform.SetSiblingIndex(item_chapter.Transform.GetSiblingIndex() + 1 + m_Chapters.Count);
            row.db = ch;
            row.SceneObject.Name = "item_chapter_" + ch.ID;
            if (row.mTextName != null) row.mTextName.Value = ch.Name;
            int n = Data.GetData<DB_Test>().Count(q => q.ZhanJie == ch.ID);
            if (row.mTextCount != null) row.mTextCount.Value = n + " 题";
            m_Chapters.Add(row);
        }
        // The rows were bound to themselves when cloned; their presses belong to the screen.
        foreach (var row in m_Chapters) _bind_row(row.SceneObject);
    }

    private void _bind_row(SceneObject row)
    {
        var b = row.GetComponent<Button>() ?? row.AddComponent<Button>();
        b.OnClick.RemoveAllListeners();
        var go = row;
        b.OnClick.AddListener(() => OnButtonClick(go.Name, go));
    }

    /// <summary>Starts a round of the given questions; those that cannot be asked are left out with one message.</summary>
    public void StartRound(string name, List<DB_Test> quests)
    {
        mQuests.Clear();
        int bad = 0;
        foreach (var q in quests)
        {
            if (TestManager.IsPlayable(q, out var why)) mQuests.Add(q);
            else
            {
                bad++;
                LogMgr.LogWarning($"练习题 {q.ID} 数据有误，已跳过：{why}");
            }
        }
        if (bad > 0) Tools.MessageHint($"有 {bad} 道题目数据有误，已跳过");
        if (mQuests.Count == 0)
        {
            Tools.MessageHint("这一章暂时没有可以练习的题目");
            ShowChapters();
            return;
        }
        mRoundName = name;
        mIndex = 0;
        mCorrect = 0;
        mErrors.Clear();
        ShowPage(m_PageQuest);
        if (mTextTitle != null) mTextTitle.Value = name;
        ShowQuest();
    }

    public DB_Test? CurQuest => mIndex >= 0 && mIndex < mQuests.Count ? mQuests[mIndex] : null;

    private void ShowQuest()
    {
        var q = CurQuest;
        if (q == null) return;
        mAnswered = false;
        bool mul = q.IsMul == 2;
        if (mTextProgress != null) mTextProgress.Value = $"第 {mIndex + 1} / {mQuests.Count} 题";
        if (mTextKind != null) mTextKind.Value = mul ? "多选题" : "单选题";
        if (mTextQuest != null) mTextQuest.Value = q.Quest;
        mExplainPanel?.SetActive(false);
        FitExplain(false);
        mBtnNext?.SetActive(false);
        mBtnSubmit?.SetActive(mul);
        foreach (var o in m_Options) o.Hide();
        for (int i = 0; i < q.AnswerList.Count; i++)
        {
            Item_Option opt;
            if (i < m_Options.Count) { opt = m_Options[i]; opt.Show(); }
            else
            {
                if (item_option == null || m_OptionParent == null) break;
                opt = AddItem<Item_Option>(item_option, m_OptionParent);
                opt.SceneObject.Name = "item_option_" + TestManager.Keys[i];
                _bind_row(opt.SceneObject);
                m_Options.Add(opt);
            }
            opt.index = i;
            if (opt.mTextKey != null) opt.mTextKey.Value = TestManager.Keys[i].ToString();
            if (opt.mTextInfo != null) opt.mTextInfo.Value = q.AnswerList[i];
            opt.SetState(Enum_QuestState.None);
        }
    }

    /// <summary>A press on option <paramref name="i"/>: answers a single-choice question, toggles a multiple-choice option.</summary>
    public void PressOption(int i)
    {
        var q = CurQuest;
        if (q == null || mAnswered || i < 0 || i >= q.AnswerList.Count || i >= m_Options.Count) return;
        if (q.IsMul == 2)
        {
            var o = m_Options[i];
            o.SetState(o.state == Enum_QuestState.Select ? Enum_QuestState.None : Enum_QuestState.Select);
            return;
        }
        m_Options[i].SetState(Enum_QuestState.Select);
        Submit();
    }

    /// <summary>Height of an option row and of the explanation panel as the template gives them, and the lowest row.</summary>
    public const float OptionHeight = 64, ExplainHeight = 96, MinOptionHeight = 48;
    private const float ExplainGap = 12;

    /// <summary>
    /// Sizes the explanation panel to its text once a question is answered: the panel grows upward into the free
    /// space below the options, and when that is not enough the option rows get lower (down to
    /// <see cref="MinOptionHeight"/>) so that the whole explanation can be read. <paramref name="answered"/> false
    /// puts the template sizes back for the next question.
    /// </summary>
    private void FitExplain(bool answered)
    {
        var rows = m_Options.Where(o => o.IsShow).ToList();
        float row = OptionHeight, height = ExplainHeight;
        if (answered && mExplainPanel?.Transform is RectTransform panel && mTextExplain != null
            && m_OptionParent is RectTransform list && list.Parent is RectTransform page && rows.Count > 0)
        {
            float spacing = list.GetComponent<VerticalLayoutGroup>()?.Spacing ?? 0;
            float top = -list.AnchoredPosition.Y, bottom = panel.AnchoredPosition.Y;
            float need = mTextExplain.PreferredHeight - ((RectTransform)mTextExplain.Transform).SizeDelta.Y;
            float Free(float h) => page.Rect.Height - top - rows.Count * h - (rows.Count - 1) * spacing - ExplainGap - bottom;
            if (need > Free(OptionHeight))
                row = Math.Max(MinOptionHeight, OptionHeight - MathF.Ceiling((need - Free(OptionHeight)) / rows.Count));
            height = Math.Clamp(need, ExplainHeight, Math.Max(ExplainHeight, Free(row)));
        }
        foreach (var o in m_Options)
            if (o.GetComponent<LayoutElement>() is { } le) le.PreferredHeight = row;
        if (mExplainPanel?.Transform is RectTransform p) p.SizeDelta = new System.Numerics.Vector2(p.SizeDelta.X, height);
    }

    /// <summary>Checks the chosen options, marks right and wrong ones, and shows the explanation.</summary>
    public void Submit()
    {
        var q = CurQuest;
        if (q == null || mAnswered) return;
        var chosen = m_Options.Where(o => o.IsShow && o.state == Enum_QuestState.Select).Select(o => o.index).ToList();
        if (chosen.Count == 0)
        {
            Tools.MessageTips("请先选择答案");
            return;
        }
        mAnswered = true;
        bool right = TestManager.IsCorrect(q, chosen);
        if (right) mCorrect++;
        else mErrors.Add($"第{mIndex + 1}题（{q.Quest}）选 {Letters(chosen)}，应选 {Letters(q.Key)}");
        foreach (var o in m_Options.Where(o => o.IsShow))
        {
            bool isKey = q.Key.Contains(o.index);
            bool picked = chosen.Contains(o.index);
            o.SetState(isKey ? Enum_QuestState.Correct : picked ? Enum_QuestState.Error : Enum_QuestState.None);
        }
        if (mTextExplain != null)
        {
            var answer = string.Join("；", q.Key.OrderBy(k => k).Select(k => $"{TestManager.Keys[k]}. {q.AnswerList[k]}"));
            var head = (right ? "回答正确。" : "回答错误。") + "正确答案：" + answer;
            mTextExplain.Value = string.IsNullOrWhiteSpace(q.Explain) ? head : head + "\n" + q.Explain;
            mTextExplain.Color = right ? CorrectColor : ErrorColor;
        }
        mExplainPanel?.SetActive(true);
        FitExplain(true);
        mBtnSubmit?.SetActive(false);
        mBtnNext?.SetActive(true);
        var nextText = mBtnNext?.Transform.Find("text")?.GetComponent<Text>();
        if (nextText != null) nextText.Value = mIndex + 1 < mQuests.Count ? "下一题" : "查看成绩";
    }

    private static string Letters(IEnumerable<int> keys) => string.Concat(keys.OrderBy(k => k).Select(k => k >= 0 && k < TestManager.Keys.Length ? TestManager.Keys[k] : '?'));

    public void Next()
    {
        if (!mAnswered) return;
        mIndex++;
        if (mIndex < mQuests.Count) ShowQuest();
        else Finish();
    }

    /// <summary>The score page; the round goes into the results log.</summary>
    private void Finish()
    {
        int total = mQuests.Count;
        int score = total > 0 ? (int)Math.Round(mCorrect * 100.0 / total) : 0;
        DataManager.AddData(new DataItem
        {
            time = Tools.ConvertLocalDateTimeToUtcTimestamp(DateTime.Now),
            is_lianxi = true,
            score = score,
            total = total,
            error = total - mCorrect,
            errorinfo = mRoundName + (mErrors.Count > 0 ? "\n" + string.Join("\n", mErrors) : ""),
        });
        ShowPage(m_PageResult);
        if (mTextScore != null) mTextScore.Value = score + " 分";
        if (mTextDetail != null) mTextDetail.Value = $"{mRoundName}：共 {total} 题，答对 {mCorrect} 题，答错 {total - mCorrect} 题";
    }

    public void ShowHistory()
    {
        ShowPage(m_PageHistory);
        if (mTextTitle != null) mTextTitle.Value = "成绩记录";
        var data = DataManager.GetData(long.MinValue, long.MaxValue, 0);
        foreach (var r in m_Records) r.Hide();
        for (int i = 0; i < data.Count && item_record != null && m_RecordParent != null; i++)
        {
            Item_Record row;
            if (i < m_Records.Count) { row = m_Records[i]; row.Show(); }
            else { row = AddItem<Item_Record>(item_record, m_RecordParent); m_Records.Add(row); }
            var d = data[i];
            var when = Tools.ConvertUtcTimestampToLocalDateTime(d.time);
            if (row.mTextTime != null) row.mTextTime.Value = when.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            var name = d.errorinfo.Split('\n')[0];
            if (row.mTextKind != null) row.mTextKind.Value = (d.is_lianxi ? "练习" : "考试") + (name.Length > 0 ? " · " + name : "");
            if (row.mTextScore != null) row.mTextScore.Value = $"{d.score} 分（{d.total - d.error}/{d.total}）";
        }
        mTextNoRecord?.SceneObject.SetActive(data.Count == 0);
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        if (name.StartsWith("item_chapter_", StringComparison.Ordinal))
        {
            var ch = Data.FindData<DB_Test_ZhangJie>(name["item_chapter_".Length..], false);
            if (ch != null) StartRound(ch.Name, TestManager.GetQuestByZhangJie(ch.ID, SingleCount, MulCount, Environment.TickCount));
            return;
        }
        if (name.StartsWith("item_option_", StringComparison.Ordinal) && name.Length == "item_option_".Length + 1)
        {
            PressOption(TestManager.Keys.IndexOf(name[^1]));
            return;
        }
        switch (name)
        {
            case "btn_random": StartRound("随机练习", TestManager.GetQuest(RandomCount)); break;
            case "btn_locate": UI_PracticeLocate.Open(); break;
            case "btn_history":
            case "btn_history_result":
                ShowHistory();
                break;
            case "btn_submit": Submit(); break;
            case "btn_next": Next(); break;
            case "btn_again": ShowChapters(); break;
            case "btn_close": OnBack(); break;
        }
    }

    public const string LeaveRoundQuestion = "退出本轮练习吗？本轮的作答不会保存。";

    /// <summary>Back (Escape or the close button): out of a running round only once the learner says so; from the other pages to the chapters, then out.</summary>
    public override void OnBack()
    {
        if (m_PageQuest != null && m_PageQuest.ActiveSelf)
        {
            UI_Dialog_3.ShowDialog(LeaveRoundQuestion, ShowChapters, false);
            return;
        }
        if (m_PageChapters != null && !m_PageChapters.ActiveSelf) ShowChapters();
        else Close();
    }
}
