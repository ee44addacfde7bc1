using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>The lesson list: four categories on the left, the lessons of the chosen one as rows.</summary>
public class UI_VideoInfo : UILayer
{
    public RectTransform? m_ImgSelectMenu;
    public readonly List<RectTransform?> m_Menus = new();
    public ScrollRect? m_ScrollVideo;
    public SceneObject? item_video;
    public readonly List<Item_Video> m_ListVideo = new();

    public class Item_Video : LessonRow
    {
        protected override string UserIdKey => "userid";
    }

    public override void OnNodeAsset()
    {
        BindNode("item_img_select", out m_ImgSelectMenu);
        for (int i = 1; i <= 4; i++)
        {
            BindNode("item_menu_" + i, out RectTransform? m);
            m_Menus.Add(m);
        }
        BindNode("scroll_view", out m_ScrollVideo);
        if (BindNode("item_video", out item_video)) item_video?.SetActive(false);
    }

    public override void OnEnter() => SetMenu(1);

    public void SetMenu(int idx)
    {
        if (idx < 1 || idx > m_Menus.Count) return;
        LessonLists.MoveMarker(m_ImgSelectMenu, m_Menus[idx - 1]);
        LessonLists.Fill(this, m_ListVideo, item_video, m_ScrollVideo, r => r.Type == idx);
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        if (name.StartsWith("item_menu_", StringComparison.Ordinal) && int.TryParse(name.AsSpan("item_menu_".Length), out var n)) { SetMenu(n); return; }
        if (name == "btn_close") { OnBack(); return; }
        if (name == "btn_model") { UI_Model.EnterModel(); return; }
        LessonLists.MenuBar(name);
    }

    public override void OnBack() => MainMenu.EnterMenu(MainMenu.Menu.Home);
}
