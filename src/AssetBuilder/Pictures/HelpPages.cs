using System.Numerics;
using System.Security.Cryptography;
using AcuAtlas.AssetBuilder.Render;
using StbImageSharp;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// The "help" target: the help pages of the model screen, "Images/Help/help_man.png" and "help_erxue.png", drawn from
/// real screenshots of the screen (taken by scripts/help_pages.sh with the look script scripts/look/help.txt) with
/// numbered callouts and a legend in Chinese. The pages are 1408 pixels wide, twice the help panel's width.
/// </summary>
public static class HelpPages
{
    public const string Folder = "Images/Help";
    public const int Width = 1408;
    private const float Pad = 40;
    private const string Version = "help-1";

    /// <summary>A numbered mark at a place of a 1280×720 screenshot and what it explains.</summary>
    public sealed record Callout(float X, float Y, string Text);

    /// <summary>One screenshot of the page with its heading and callouts.</summary>
    public sealed record Section(string Shot, string Heading, IReadOnlyList<Callout> Callouts);

    public static readonly IReadOnlyDictionary<string, Section[]> Pages = new Dictionary<string, Section[]>
    {
        ["help_man"] = new[]
        {
            new Section("help_man_1.png", "人体模型画面", new[]
            {
                new Callout(14, 20, "返回首页。"),
                new Callout(312, 600, "目录：按经络腧穴、经脉、奇经八脉、经外奇穴、分部取穴、骨骼、肌肉、器官、神经、血管分类；点一下在模型上显示，长按转到并放大该部位。"),
                new Callout(344, 393, "收起或展开目录。"),
                new Callout(800, 240, "模型：左键拖动旋转（移动模式下平移），右键拖动平移，滚轮或双指捏合缩放；点模型上的穴位或经络打开详情。"),
                new Callout(1112, 150, "工具栏：移动/旋转切换、名称、框选、骨度标尺、画笔、正视、还原、透明度、搜索、帮助、解剖图、视频、音乐。"),
            }),
            new Section("help_man_2.png", "部位详情", new[]
            {
                new Callout(312, 358, "选中的部位在目录中高亮。"),
                new Callout(768, 96, "详情面板：属性、定位、取法、解剖、主治、操作，可上下滚动，按住面板可拖动。"),
                new Callout(1112, 92, "关闭详情面板。"),
                new Callout(1262, 452, "解剖图与视频：查看所选部位的参考图，观看取穴视频（有内容时可用）。"),
            }),
        },
        ["help_erxue"] = new[]
        {
            new Section("help_erxue_1.png", "耳穴模型画面", new[]
            {
                new Callout(14, 20, "返回首页。"),
                new Callout(312, 116, "目录：耳穴按耳廓分区列出，耳穴治疗按病症列出所用耳穴；点一下显示，长按转到并放大。"),
                new Callout(800, 200, "耳廓模型：拖动旋转，可转到耳背查看耳背穴位，滚轮或双指捏合缩放。"),
                new Callout(1110, 200, "工具栏：移动/旋转、名称、画笔、正视、还原、透明度、搜索与帮助。"),
            }),
        },
    };

    public static void Build(string assetsDir, string? shotsDir)
    {
        if (string.IsNullOrEmpty(shotsDir)) throw new ArgumentException("the help target needs --shots DIR: the screenshots of scripts/look/help.txt");
        var jobs = Pages.Select(p => Job(p.Key, p.Value, shotsDir)).ToList();
        PictureSet.Run(assetsDir, jobs, Console.Out);
    }

    public static PictureJob Job(string name, IReadOnlyList<Section> sections, string shotsDir)
    {
        var shots = sections.Select(s =>
        {
            var path = Path.Combine(shotsDir, s.Shot);
            if (!File.Exists(path)) throw new FileNotFoundException($"help page {name}: screenshot {path} is missing (scripts/help_pages.sh takes it)");
            return File.ReadAllBytes(path);
        }).ToList();
        var layout = string.Join("\u001e", sections.SelectMany(s => new[] { s.Shot, s.Heading }.Concat(s.Callouts.Select(c => FormattableString.Invariant($"{c.X},{c.Y},{c.Text}")))));
        string key = ModelHash.OfText(Version, layout, string.Concat(shots.Select(b => Convert.ToHexString(SHA256.HashData(b)))));
        return new PictureJob($"{Folder}/{name}.png", key, () => Draw(sections, shots));
    }

    private const float ShotWidth = Width - 2 * Pad;
    private const float LegendSize = 26;
    private const float LegendLine = 38;

    private static float LegendHeight(Section s) =>
        s.Callouts.Sum(c => TextFont.Shared.Wrap(c.Text, LegendSize, ShotWidth - 60).Count * LegendLine + 10);

    public static Renderer Draw(IReadOnlyList<Section> sections, IReadOnlyList<byte[]> shots)
    {
        var images = shots.Select((b, i) =>
        {
            try
            {
                return ImageResult.FromMemory(b, ColorComponents.RedGreenBlue);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                throw new InvalidDataException($"screenshot {sections[i].Shot} is not a PNG picture: {e.Message}", e);
            }
        }).ToList();
        float height = Pad;
        for (int i = 0; i < sections.Count; i++)
            height += 56 + ShotWidth * images[i].Height / images[i].Width + 24 + LegendHeight(sections[i]) + Pad;
        var r = new Renderer(Width, (int)MathF.Ceiling(height), new Camera(-Vector3.UnitZ, Vector3.Zero, 30), 1);
        r.Background(Vector3.One, Vector3.One);
        float y = Pad;
        for (int i = 0; i < sections.Count; i++)
        {
            var s = sections[i];
            var img = images[i];
            r.FillRoundedRect(Pad, y + 8, 6, 32, 3, ModelLook.Accent);
            r.Text(s.Heading, Pad + 20, y + 36, 32, ModelLook.Text);
            y += 56;
            float scale = ShotWidth / img.Width, shotH = img.Height * scale;
            r.Shadow(Pad, y, ShotWidth, shotH, 12, 10, 0.14f);
            r.Image(img.Data, img.Width, img.Height, Pad, y, ShotWidth, shotH);
            r.StrokeRoundedRect(Pad, y, ShotWidth, shotH, 4, 1.5f, Surface.Rgb(226, 230, 236));
            // The callouts are placed for a 1280-pixel-wide screenshot.
            float k = ShotWidth / 1280f;
            for (int c = 0; c < s.Callouts.Count; c++)
                Badge(r, Pad + s.Callouts[c].X * k, y + s.Callouts[c].Y * k, c + 1, 22);
            y += shotH + 24;
            for (int c = 0; c < s.Callouts.Count; c++)
            {
                Badge(r, Pad + 18, y + 20, c + 1, 17);
                int lines = r.Paragraph(s.Callouts[c].Text, Pad + 50, y + 29, LegendSize, ShotWidth - 60, LegendLine, ModelLook.Text);
                y += lines * LegendLine + 10;
            }
            y += Pad;
        }
        return r;
    }

    private static void Badge(Renderer r, float x, float y, int n, float radius)
    {
        r.FillCircle(x, y, radius + 3, Vector3.One);
        r.FillCircle(x, y, radius, ModelLook.Accent);
        r.Text(n.ToString(System.Globalization.CultureInfo.InvariantCulture), x, y + radius * 0.42f, radius * 1.25f, Vector3.One, TextAlign.Centre);
    }
}
