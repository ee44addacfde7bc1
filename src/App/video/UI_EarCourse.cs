using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>The ear-therapy course: an introduction, the catalogue of its lessons and the course page.</summary>
public class UI_EarCourse : UILayer
{
    public const float RowHeight = 90;

    public ScrollRect? m_ScrollInfo;
    public readonly List<RectTransform?> m_Menus = new();
    public RectTransform? m_RectSelectMenu;
    public readonly List<RectTransform?> m_Contains = new();
    public Item_Course? item_course;
    public readonly List<Item_Course> m_ItemList = new();

    /// <summary>A catalogue row: the lesson name; pressing it plays the lesson, as a lesson row does.</summary>
    public class Item_Course : UIItem
    {
        public Text? mTextInfo;
        public DB_LiaoFa? mLesson;

        public override void OnNodeAsset()
        {
            BindNode("item_text_info", out mTextInfo);
            // The whole row is the button (its copies bind it to OnButtonClick).
            if (GetComponent<Button>() == null) SceneObject.AddComponent<Button>();
            if (GetComponent<Image>() is { } bg) bg.RaycastTarget = true;
        }

        public override void OnButtonClick(string name, SceneObject obj)
        {
            if (obj == SceneObject) OnPressed();
        }

        public void InitData(DB_LiaoFa lesson)
        {
            mLesson = lesson;
            if (mTextInfo != null) mTextInfo.Value = lesson.Name;
        }

        private void OnPressed()
        {
            var lesson = mLesson;
            if (lesson != null) LessonRow.Play(lesson, () => LessonRow.ReportFinished(lesson, "user_id", null));
        }
    }

    public override void OnNodeAsset()
    {
        BindNode("make_info", out m_ScrollInfo);
        foreach (var n in new[] { "menu_detail", "menu_catalogue", "menu_course" })
        {
            BindNode(n, out RectTransform? m);
            m_Menus.Add(m);
        }
        BindNode("img_menu_select", out m_RectSelectMenu);
        foreach (var n in new[] { "item_detail", "item_catalogue", "item_course" })
        {
            BindNode(n, out RectTransform? c);
            m_Contains.Add(c);
        }
        if (BindNode("item_earcorse", out item_course)) item_course?.SceneObject.SetActive(false);
        // The cover shows the ear picture of the home banner when it has been generated.
        if (BindNode("img_cover", out Image? cover, false) && cover != null && ResManager.Load<Texture2D>(CoverPicture, SceneObject) is { } tex)
        {
            cover.Sprite = Sprite.Create(tex);
            cover.Color = Color.White;
        }
    }

    public const string CoverPicture = "Images/Home/banner_3";

    /// <summary>Builds the catalogue from the ear-therapy lessons, then shows the introduction.</summary>
    public void InitData()
    {
        foreach (var row in m_ItemList) if (row.Exists()) Destroy(row.SceneObject);
        m_ItemList.Clear();
        if (item_course != null && item_course.Transform.Parent is { } parent)
        {
            foreach (var rec in Data.GetData<DB_LiaoFa>())
            {
                if (rec.Type != 5) continue;
                var row = AddItem(item_course, parent);
                row.InitData(rec);
                row.Transform.LocalPosition = new Vector3(0, -RowHeight * m_ItemList.Count, 0);
                m_ItemList.Add(row);
            }
        }
        if (m_Contains.Count > 1 && m_Contains[1] is { } catalogue)
            catalogue.SizeDelta = new Vector2(catalogue.SizeDelta.X, RowHeight * m_ItemList.Count + 30);
        SetMode(0);
    }

    public void SetMode(int mode)
    {
        if (mode < 0 || mode >= m_Contains.Count) return;
        LessonLists.MoveMarkerAcross(m_RectSelectMenu, m_Menus[mode]);
        for (int i = 0; i < m_Contains.Count; i++) m_Contains[i]?.SceneObject.SetActive(i == mode);
        if (m_ScrollInfo?.Content is { } content && m_Contains[mode] is { } page)
        {
            // Tall enough that a short page can still be scrolled up to the top of the view, below the tabs,
            // instead of stopping with the cover's title cut off above it.
            float view = (m_ScrollInfo.Transform as RectTransform)?.Rect.Height ?? 0;
            float height = Math.Max(page.Rect.Height + 930, -page.AnchoredPosition.Y - PageMargin + view);
            content.SizeDelta = new Vector2(content.SizeDelta.X, height);
        }
        LessonLists.ScrollToTop(m_ScrollInfo);
    }

    /// <summary>
    /// A tab pressed by the learner: its page lies below the tall cover, so the page area scrolls to it
    /// (as far as the content allows); otherwise the tab would seem to do nothing.
    /// </summary>
    public void ShowTab(int mode)
    {
        SetMode(mode);
        if (m_ScrollInfo?.Content is not { } content || mode < 0 || mode >= m_Contains.Count || m_Contains[mode] is not { } page) return;
        float view = (m_ScrollInfo.Transform as RectTransform)?.Rect.Height ?? 0;
        float top = -page.AnchoredPosition.Y - PageMargin;
        float most = Math.Max(0, content.Rect.Height - view);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(top, 0, most));
    }

    public const float PageMargin = 24;

    public override void OnButtonClick(string name, SceneObject obj)
    {
        switch (name)
        {
            case "menu_detail": ShowTab(0); return;
            case "menu_catalogue": ShowTab(1); return;
            case "menu_course": ShowTab(2); return;
            case "btn_close": OnBack(); return;
            case "item_menu_user":
                OnBack();
                MainMenu.EnterMenu(MainMenu.Menu.MyInfo);
                return;
        }
        LessonLists.MenuBar(name);
    }

    public override void OnBack() => Close();
}
