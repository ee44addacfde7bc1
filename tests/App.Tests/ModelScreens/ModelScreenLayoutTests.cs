using System.Numerics;
using AcuAtlas.Engine;
using Panel = AcuAtlas.App.ModelScreenLayout.Panel;

namespace AcuAtlas.App.Tests.ModelScreens;

/// <summary>The model screen's layout on its own: panels apart, inside the screen, and room left for the model.</summary>
public sealed class ModelScreenLayoutTests
{
    private static readonly Dictionary<Panel, ModelScreenLayout.Request> Wishes = new()
    {
        [Panel.Help] = new(Panel.Help, new Vector2(720, 600), 440, 320),
        [Panel.Needle] = new(Panel.Needle, new Vector2(360, 608), 320, 360),
        [Panel.Detail] = new(Panel.Detail, new Vector2(340, 572), 300, 240),
        [Panel.Search] = new(Panel.Search, new Vector2(340, 588), 300, 220),
        [Panel.BoxResult] = new(Panel.BoxResult, new Vector2(340, 240), 300, 170),
        [Panel.Alpha] = new(Panel.Alpha, new Vector2(300, 276), 260, 276),
        [Panel.VideoTips] = new(Panel.VideoTips, new Vector2(320, 68), 280, 68),
        [Panel.Pen] = new(Panel.Pen, new Vector2(150, 56), 150, 56),
    };

    private static readonly Vector2 Tools = new(150, 416);

    /// <summary>Window sizes in UI units (the UI scale follows the height: 720 units high).</summary>
    public static TheoryData<float, string> Cases()
    {
        var d = new TheoryData<float, string>();
        // 1024×768, 1024×600, 1280×720 and wider.
        foreach (var w in new[] { 960f, 1229f, 1280f, 1706f })
        {
            d.Add(w, "Detail");
            d.Add(w, "Detail Search Alpha BoxResult");
            d.Add(w, "Detail Search Alpha BoxResult VideoTips Pen");
            d.Add(w, "Help");
            d.Add(w, "Needle Alpha");
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Open_panels_never_overlap_stay_on_the_screen_and_leave_the_model_room(float width, string open)
    {
        var size = new Vector2(width, 720);
        var requests = open.Split(' ').Select(n => Wishes[Enum.Parse<Panel>(n)]).ToList();
        var r = ModelScreenLayout.Place(size, Tools, true, 320, requests);

        var rects = r.Panels.Select(p => (p.Key.ToString(), p.Value)).ToList();
        rects.Add(("tools", new Rect(width - 12 - Tools.X, (720 - Tools.Y) / 2, Tools.X, Tools.Y)));
        rects.Add(r.ListShown ? ("list", new Rect(0, 12, 320, 720 - 84)) : ("list tab", new Rect(0, 308, 30, 104)));
        rects.Add(("free area", r.Free));
        Assert.Equal(requests.Count, r.Panels.Count);
        foreach (var (name, rect) in rects)
        {
            Assert.True(rect.XMin >= 0 && rect.YMin >= 0 && rect.XMax <= width && rect.YMax <= 720 - ModelScreenLayout.TopBar + 0.01f || name.StartsWith("list"),
                $"{name} {rect} leaves the screen or enters the top band");
            Assert.True(rect.Width > 0 && rect.Height > 0, $"{name} is empty");
        }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Value.Overlaps(rects[j].Value), $"{rects[i].Item1} {rects[i].Value} overlaps {rects[j].Item1} {rects[j].Value}");
        // A panel is never narrower than it can be read at.
        foreach (var q in requests) Assert.True(r.Panels[q.Panel].Width >= q.MinWidth - 0.01f, $"{q.Panel} is {r.Panels[q.Panel].Width} wide");
        // The model keeps a readable share of the view: the list folds away before it gets too narrow.
        Assert.True(r.Free.Width >= 100, $"the free area is {r.Free.Width} wide");
        if (r.ListShown) Assert.True(r.Free.Width >= ModelScreenLayout.MinFree, $"the list stays while the free area is {r.Free.Width}");
        Assert.True(r.Tips.XMax <= width - 12 && r.Tips.YMin >= 720 - ModelScreenLayout.TopBar - 0.01f, $"the hint bar {r.Tips} leaves the top band");
    }

    [Fact]
    public void The_list_folds_away_only_when_the_panels_need_its_room_and_comes_back_after()
    {
        var size = new Vector2(1280, 720);
        var one = ModelScreenLayout.Place(size, Tools, true, 320, [Wishes[Panel.Detail]]);
        Assert.True(one.ListShown);
        var many = ModelScreenLayout.Place(size, Tools, true, 320, [Wishes[Panel.Detail], Wishes[Panel.Search], Wishes[Panel.Alpha], Wishes[Panel.BoxResult]]);
        Assert.False(many.ListShown);
        // Nothing open: the free area spans from the list to the tools, the model's middle moves right of the screen's.
        var none = ModelScreenLayout.Place(size, Tools, true, 320, []);
        Assert.True(none.ListShown);
        Assert.True(none.Free.Center.X > 640, $"{none.Free}");
        var hidden = ModelScreenLayout.Place(size, Tools, false, 320, []);
        Assert.True(hidden.Free.Width > none.Free.Width);
        // The most important panel stands nearest the tools and highest.
        Assert.True(many.Panels[Panel.Detail].XMax >= many.Panels.Values.Max(p => p.XMax) - 0.01f);
        Assert.True(many.Panels[Panel.Detail].YMax >= many.Panels.Values.Max(p => p.YMax) - 0.01f);
    }
}
