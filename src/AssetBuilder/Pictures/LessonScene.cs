using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using AcuAtlas.AssetBuilder.Ear;
using AcuAtlas.AssetBuilder.Render;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// Draws the frames of a lesson from its script: step after step, each a still camera on the body, the back, a cut
/// through the layers under the skin, the tool on its own or the ear, with the step's tool moving as its motion says
/// and the step's caption below; a short cross-fade joins the steps. The title stays in the corner. What the camera
/// sees without the tools is drawn once per step and copied for each frame. Frames are a pure function of the lesson
/// and the time, so they may be drawn on several threads at once. The lesson's row picture is one of its frames.
/// </summary>
public sealed partial class LessonScene
{
    public const float Outro = 2.5f;
    public const float Fade = 0.4f;

    private readonly LessonPlan _plan;
    private readonly List<Shot> _shots = new();
    private readonly float[] _starts;
    private readonly ConcurrentDictionary<(int Step, int W, int H, int S), Lazy<Renderer>> _bases = new();
    private readonly ConcurrentDictionary<(int Step, bool Captions, bool Closing, int W, int H, int S), Lazy<Overlay>> _overlays = new();

    public LessonScene(LessonPlan plan, ContentTables content)
    {
        _plan = plan;
        if (plan.Steps.Count == 0) throw new InvalidDataException($"lesson {plan.Id} has no steps");
        var places = new Places(content);
        foreach (var step in plan.Steps) _shots.Add(places.ShotOf(plan, step));
        _starts = new float[_shots.Count + 1];
        for (int i = 0; i < _shots.Count; i++) _starts[i + 1] = _starts[i] + _shots[i].Step.Seconds;
        Duration = _starts[^1] + Outro;
        int pic = Math.Max(0, plan.Steps.ToList().FindIndex(s => s.Picture));
        PictureTime = _starts[pic] + plan.Steps[pic].Seconds / 2;
    }

    /// <summary>Length of the clip in seconds.</summary>
    public float Duration { get; }

    /// <summary>The moment the lesson's picture is taken: the middle of its marked step.</summary>
    public float PictureTime { get; }

    public IReadOnlyList<LessonStep> Steps => _plan.Steps;

    /// <summary>When each step begins, in seconds.</summary>
    public float StartOf(int step) => _starts[step];

    /// <summary>Everything the frames are drawn from besides the models and this code: the lesson and its resolved steps.</summary>
    public string Description =>
        string.Join("\u001e", new[] { _plan.Id, _plan.Type.ToString(CultureInfo.InvariantCulture), _plan.Name, _plan.Category }
            .Concat(_shots.Select(s => string.Create(CultureInfo.InvariantCulture,
                $"{s.Step.Seconds:R}|{s.Step.View}|{string.Join(">", s.Step.Points)}|{s.Step.Zone}|{s.Step.Tool}|{s.Step.Motion}|{s.Step.Caption}|{s.Step.Picture}|{string.Join(";", s.Marks.Select(m => $"{m.Title}@{m.At.X:R},{m.At.Y:R},{m.At.Z:R}"))}"))));

    /// <summary>For each step with marked points: the middle of the step, each point and its name and code.</summary>
    public IEnumerable<(float Time, Vector3 Point, string Title, StepView View)> Stops()
    {
        for (int i = 0; i < _shots.Count; i++)
            foreach (var m in _shots[i].Marks)
                yield return (_starts[i] + _shots[i].Step.Seconds / 2, m.At, m.Title, _shots[i].Step.View);
    }

    /// <summary>The step shown at time t (the last one during the closing seconds).</summary>
    public int StepAt(float t)
    {
        for (int i = 0; i < _shots.Count; i++)
            if (t < _starts[i + 1]) return i;
        return _shots.Count - 1;
    }

    /// <summary>The frame at time t, <paramref name="width"/>×<paramref name="height"/>, with the overlay texts.</summary>
    public Renderer Frame(float t, int width = 1280, int height = 720, int supersample = 1, bool captions = true)
    {
        int i = StepAt(t);
        var r = StepFrame(i, t - _starts[i], width, height, supersample, captions, t >= _starts[^1]);
        float into = t - _starts[i];
        if (i > 0 && into < Fade)
        {
            var before = StepFrame(i - 1, _shots[i - 1].Step.Seconds - 0.001f, width, height, supersample, captions, false);
            r.BlendFinal(before, 1 - into / Fade);
        }
        return r;
    }

    /// <summary>The lesson's row picture: its frame at <see cref="PictureTime"/>, drawn small, with the category instead of the captions.</summary>
    public Renderer RowPicture(int width, int height)
    {
        var r = Frame(PictureTime, width, height, 2, captions: false);
        float w = TextFont.Shared.Measure(_plan.Category, 15) + 20;
        r.FillRoundedRect(10, 10, w, 26, 13, ModelLook.Accent, 0.95f);
        r.Text(_plan.Category, 20, 28, 15, Vector3.One);
        return r;
    }

    private Renderer StepFrame(int i, float into, int width, int height, int supersample, bool captions, bool closing)
    {
        var shot = _shots[i];
        var step = shot.Step;
        var basePicture = _bases.GetOrAdd((i, width, height, supersample), k => new Lazy<Renderer>(() => DrawBase(shot, k.W, k.H, k.S))).Value;
        var r = basePicture.Copy();
        var smoke = new List<(Vector3 At, float Size)>();
        DrawTools(r, shot, into, smoke);
        foreach (var (at, size) in smoke)
            if (r.Project(at) is { } px) r.FillCircle(px.Pixel.X, px.Pixel.Y, size * r.PixelsPerUnitAt(at), Surface.Rgb(240, 240, 240), 0.22f);
        var overlay = _overlays.GetOrAdd((i, captions, closing, width, height, supersample), k => new Lazy<Overlay>(() => MakeOverlay(k.Step, k.Captions, k.Closing, k.W, k.H, k.S))).Value;
        r.Composite(overlay.Pixels, overlay.Keep, overlay.Add);
        return r;
    }

    /// <summary>
    /// What a step draws over its picture that does not move (labels, the title, the caption), drawn once: each covered
    /// pixel becomes its old colour times <see cref="Keep"/> plus <see cref="Add"/>.
    /// </summary>
    private sealed record Overlay(int[] Pixels, float[] Keep, Vector3[] Add);

    private Overlay MakeOverlay(int i, bool captions, bool closing, int width, int height, int supersample)
    {
        // Drawn over black and over white: over any background the result is background × keep + what black gave.
        var shot = _shots[i];
        var over = new Renderer[2];
        for (int k = 0; k < 2; k++)
        {
            over[k] = new Renderer(width, height, shot.Camera, supersample, shot.OrthoHeight);
            over[k].FillFinal(k == 0 ? Vector3.Zero : Vector3.One);
            DrawOverlay(over[k], i, captions, closing);
        }
        var black = over[0].Resolve();
        var white = over[1].Resolve();
        var pixels = new List<int>();
        var keep = new List<float>();
        var add = new List<Vector3>();
        for (int k = 0; k < black.Length; k++)
        {
            float a = (white[k].X - black[k].X + white[k].Y - black[k].Y + white[k].Z - black[k].Z) / 3;
            if (a > 0.9999f) continue;
            pixels.Add(k);
            keep.Add(Math.Clamp(a, 0, 1));
            add.Add(black[k]);
        }
        return new Overlay(pixels.ToArray(), keep.ToArray(), add.ToArray());
    }

    private void DrawOverlay(Renderer r, int i, bool captions, bool closing)
    {
        var shot = _shots[i];
        var step = shot.Step;
        int width = r.Width, height = r.Height;
        float s = height / 720f;
        Labels(r, shot, 0, s);
        if (!captions) return;
        // Title card.
        r.Panel(24 * s, 24 * s, MathF.Max(TextFont.Shared.Measure(_plan.Name, 26 * s) + 48 * s, 220 * s), 78 * s, 12 * s);
        r.FillRoundedRect(40 * s, 42 * s, 5 * s, 42 * s, 2.5f * s, ModelLook.Accent);
        r.Text(_plan.Category, 56 * s, 62 * s, 15 * s, ModelLook.Accent);
        r.Text(_plan.Name, 56 * s, 90 * s, 26 * s, ModelLook.Text);
        if (closing)
        {
            r.Panel(width / 2f - 220 * s, height - 120 * s, 440 * s, 72 * s, 12 * s);
            r.Text("本课完 · 请在模型中练习", width / 2f, height - 74 * s, 22 * s, ModelLook.Text, TextAlign.Centre);
            return;
        }
        float cw = width - 240 * s, cx = 120 * s, cy = height - 136 * s;
        r.Panel(cx, cy, cw, 112 * s, 12 * s);
        r.Text($"{i + 1}/{_shots.Count}", cx + cw - 24 * s, cy + 34 * s, 16 * s, ModelLook.TextSecondary, TextAlign.Right);
        float ty = cy + 36 * s;
        if (shot.Heading.Length > 0)
        {
            r.Text(shot.Heading, cx + 24 * s, ty, 22 * s, ModelLook.Accent);
            ty += 34 * s;
            r.Paragraph(step.Caption, cx + 24 * s, ty, 19 * s, cw - 48 * s, 26 * s, ModelLook.Text, maxLines: 2);
        }
        else r.Paragraph(step.Caption, cx + 24 * s, ty + 4 * s, 20 * s, cw - 90 * s, 30 * s, ModelLook.Text, maxLines: 3);
    }
}
