using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>What the lesson screens share: filling rows from the lesson table, the category marker and the menu bar.</summary>
public static class LessonLists
{
    /// <summary>
    /// Hides every row, then fills rows in table order for the records that pass, reusing hidden
    /// rows before making new ones from the template. Returns how many rows were filled.
    /// </summary>
    public static int Fill<TRow>(UILayer screen, List<TRow> rows, SceneObject? template, ScrollRect? scroll, Func<DB_LiaoFa, bool> take)
        where TRow : LessonRow, new()
    {
        foreach (var r in rows) r.Hide();
        int used = 0;
        var parent = scroll?.Content ?? template?.Transform.Parent;
        foreach (var rec in Data.GetData<DB_LiaoFa>())
        {
            if (!take(rec)) continue;
            TRow row;
            if (used < rows.Count) { row = rows[used]; row.Show(); }
            else
            {
                if (template == null || parent == null) break;
                row = screen.AddItem<TRow>(template, parent);
                rows.Add(row);
            }
            row.InitData(screen, rec);
            used++;
        }
        ScrollToTop(scroll);
        return used;
    }

    /// <summary>Shows the top of the scroll view's content at once.</summary>
    public static void ScrollToTop(ScrollRect? scroll)
    {
        if (scroll == null) return;
        scroll.StopMovement();
        if (scroll.Content is { } c) c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, 0);
        else scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>The marker takes the entry's height on the screen; its x stays.</summary>
    public static void MoveMarker(RectTransform? marker, RectTransform? entry)
    {
        if (marker == null || entry == null) return;
        var p = marker.Position;
        marker.Position = new Vector3(p.X, entry.Position.Y, p.Z);
    }

    /// <summary>The marker takes the entry's x on the screen; its y stays.</summary>
    public static void MoveMarkerAcross(RectTransform? marker, RectTransform? entry)
    {
        if (marker == null || entry == null) return;
        var p = marker.Position;
        marker.Position = new Vector3(entry.Position.X, p.Y, p.Z);
    }

    /// <summary>The menu bar's buttons; false for any other name.</summary>
    public static bool MenuBar(string name)
    {
        switch (name)
        {
            case "item_menu_home": MainMenu.EnterMenu(MainMenu.Menu.Home); return true;
            case "item_menu_course": MainMenu.EnterMenu(MainMenu.Menu.MyCourse); return true;
            case "item_menu_user": MainMenu.EnterMenu(MainMenu.Menu.MyInfo); return true;
            default: return false;
        }
    }
}
