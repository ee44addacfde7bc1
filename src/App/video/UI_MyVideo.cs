using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>My courses: five categories, all lessons or only the finished ones.</summary>
public class UI_MyVideo : UILayer
{
    public readonly SceneObject?[] mModeMenuNormals = new SceneObject?[2];
    public readonly SceneObject?[] mModeMenuSelects = new SceneObject?[2];
    public SceneObject? m_LeftMenuParent;
    public SceneObject? m_TipsInfo;
    public RectTransform? m_ImgSelectMenu;
    public readonly List<RectTransform?> m_Menus = new();
    public ScrollRect? m_ScrollVideo;
    public SceneObject? item_video;
    public readonly List<Item_Video> m_ListVideo = new();
    public int m_CurIdx = 5;
    public bool m_IsAll = true;

    public class Item_Video : LessonRow
    {
        protected override string UserIdKey => "user_id";
    }

    public override void OnNodeAsset()
    {
        BindNode("menu_all_normal", out mModeMenuNormals[0]);
        BindNode("menu_finish_normal", out mModeMenuNormals[1]);
        BindNode("menu_all_select", out mModeMenuSelects[0]);
        BindNode("menu_finish_select", out mModeMenuSelects[1]);
        BindNode("menu_left", out m_LeftMenuParent);
        BindNode("tips_info", out m_TipsInfo);
        BindNode("item_img_select", out m_ImgSelectMenu);
        for (int i = 1; i <= 5; i++)
        {
            BindNode("item_menu_" + i, out RectTransform? m);
            m_Menus.Add(m);
        }
        BindNode("scroll_view", out m_ScrollVideo);
        if (BindNode("item_video", out item_video)) item_video?.SetActive(false);
    }

    public override void OnEnter() => SetMenu(5, true);

    public void SetMenu(int idx, bool is_all)
    {
        if (idx < 1 || idx > m_Menus.Count) return;
        m_CurIdx = idx;
        m_IsAll = is_all;
        LessonLists.MoveMarker(m_ImgSelectMenu, m_Menus[idx - 1]);
        mModeMenuSelects[0]?.SetActive(is_all);
        mModeMenuNormals[0]?.SetActive(!is_all);
        mModeMenuSelects[1]?.SetActive(!is_all);
        mModeMenuNormals[1]?.SetActive(is_all);
        int filled = LessonLists.Fill(this, m_ListVideo, item_video, m_ScrollVideo, r => r.Type == idx && (is_all || UserManager.CheckStudy(r.ID)));
        m_LeftMenuParent?.SetActive(true);
        bool hint = filled == 0 && is_all;
        m_ScrollVideo?.SceneObject.SetActive(!hint);
        m_TipsInfo?.SetActive(hint);
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        if (name.StartsWith("item_menu_", StringComparison.Ordinal) && int.TryParse(name.AsSpan("item_menu_".Length), out var n)) { SetMenu(n, m_IsAll); return; }
        switch (name)
        {
            case "menu_all_normal": SetMenu(m_CurIdx, true); return;
            case "menu_finish_normal": SetMenu(m_CurIdx, false); return;
            case "btn_ear_course":
                Close();
                UI.EnterUI<UI_VideoInfo>();
                return;
            case "btn_other_course":
                UI.EnterUI<UI_EarCourse>().InitData();
                return;
            case "btn_close": OnBack(); return;
            case "btn_model": UI_Model.EnterModel(); return;
        }
        LessonLists.MenuBar(name);
    }

    public override void OnBack() => MainMenu.EnterMenu(MainMenu.Menu.Home);
}
