using System.Numerics;
using System.Text;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;
using AcuAtlas.Engine.Text;
using BenchmarkDotNet.Attributes;
using GuiText = AcuAtlas.Engine.Gui.Text;

namespace AcuAtlas.Bench;

/// <summary>
/// Text layout of a 5,000-character Chinese description in a 600-unit label, and one headless frame
/// of a scroll view with 300 rows that is being scrolled (layout, ray cast, events, mesh rebuilds).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiBenchmarks
{
    private string _root = "";
    private Host? _host;
    private TextGenerator _gen = new();
    private TextGenerationSettings _settings;
    private string _text = "";
    private ScrollRect? _scroll;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        const string para = "经络是人体气血运行的通路，内属于脏腑，外络于肢节。十二经脉、奇经八脉与十五络脉共同组成经络系统，联系全身，运行气血，协调阴阳。";
        var sb = new StringBuilder();
        while (sb.Length < 5000) sb.Append(para);
        _text = sb.ToString(0, 5000);
        _settings = TextGenerationSettings.Default(Font.Default, 18);
        _settings.generationExtents = new Vector2(600, 0);
        _settings.lineSpacing = 1.35f;
        _settings.pivot = new Vector2(0, 1);

        _root = Directory.CreateTempSubdirectory("acuatlas-bench-ui-").FullName;
        Directory.CreateDirectory(Path.Combine(_root, "assets"));
        _host = new Host(new HeadlessBackend(), new HostOptions { AssetsPath = Path.Combine(_root, "assets"), DataPath = Path.Combine(_root, "data") });
        var canvas = new GameObject("Canvas_UI", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        var view = Rect("scroll", canvas.transform, new Vector2(400, 600));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = Rect("content", view, new Vector2(0, 0));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(400, 48);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 1;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 300; i++)
        {
            var row = Rect("item_" + i, content, new Vector2(400, 48));
            row.gameObject.AddComponent<Image>().sprite = GuiSprites.Get("row");
            row.gameObject.AddComponent<Button>();
            var label = Rect("text_name", row, Vector2.Zero);
            label.anchorMin = Vector2.Zero;
            label.anchorMax = Vector2.One;
            var t = label.gameObject.AddComponent<GuiText>();
            t.text = "穴位 第" + i + "号 · 手太阴肺经";
            t.raycastTarget = false;
        }
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        _scroll.content = content;
        _scroll.horizontal = false;
        _host.Step();
        _host.InputState.SetMousePosition(new Vector2(640, 360));
        _host.Step();
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public int LayOutLongChineseText()
    {
        _gen.Invalidate();
        _gen.Populate(_text, _settings);
        return _gen.lineCount;
    }

    [Benchmark]
    public float ScrollViewFrameWith300Rows()
    {
        // Wheel steps down and up keep the content moving, so every frame re-lays out and re-casts.
        _host!.InputState.AddScroll(new Vector2(0, (_frame++ / 20) % 2 == 0 ? -1 : 1));
        _host.Step();
        return _scroll!.verticalNormalizedPosition;
    }
}
