using System.Globalization;
using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// One needling at a point: the chosen insertion record, angle and direction kinds, the needle placed in the
/// model and its depth, the parts along its line, and what the learner is told about them. Depths are in cun;
/// the model length of a cun is the point's own.
/// </summary>
public sealed class NeedleSession
{
    /// <summary>The depth a step of the needle adds or takes back, in cun.</summary>
    public const float StepCun = 0.1f;

    /// <summary>A tip this close to a bone (model metres) stops on it: a needle does not go through bone.</summary>
    public const float BoneStop = 0.0005f;

    public NeedleSession(DB_Node point)
    {
        Point = point;
        foreach (var r in Data.GetData<DB_RuZhen>())
            if (r.XueWeiNo == point.ID) Records.Add(r);
    }

    public DB_Node Point { get; }

    /// <summary>The point's insertion records.</summary>
    public List<DB_RuZhen> Records { get; } = new();

    public DB_RuZhen? Record { get; private set; }

    public int AngleKind { get; private set; }

    public int DirKind { get; private set; }

    /// <summary>The depth of the tip below the skin, in cun.</summary>
    public float DepthCun { get; private set; }


    public ZhenInfo? Needle { get; private set; }

    public NeedlePath Path { get; } = new();

    /// <summary>The point object the needle stands on.</summary>
    public SceneObject? PointObject { get; private set; }

    /// <summary>Model metres of one cun at the point.</summary>
    public float CunMetres => ZhenInfo.CunOf(PointObject?.Transform);

    /// <summary>The deepest the needle shown can go: its shaft less 2 mm left showing, in cun.</summary>
    public float MaxDepthCun
    {
        get
        {
            float shaft = Needle?.ShaftLength(Needle.ZhenType) ?? 0;
            return shaft > 0 ? MathF.Max(StepCun, (shaft - 0.002f) / CunMetres) : MathF.Max(3f, (Record?.max_len ?? 0) * 1.5f);
        }
    }

    /// <summary>The parts the tip has passed or lies in, from the skin down, with the depth at which each begins.</summary>
    public List<NeedleLayer> Passed { get; } = new();

    /// <summary>The needle met bone and was stopped on it.</summary>
    public bool OnBone { get; private set; }

    /// <summary>Why the session cannot place a needle, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>The angle and direction kinds the record offers, from its angle table, in table order.</summary>
    public List<(int angle, int dir)> Kinds(DB_RuZhen r)
    {
        var list = new List<(int, int)>();
        var prefix = r.ID + "-";
        foreach (var a in Data.GetData<DB_RuZhenAngle>())
            if (a.ID.StartsWith(prefix, StringComparison.Ordinal)
                && a.ID == prefix + a.JiaoDu.ToString(CultureInfo.InvariantCulture) + "-" + a.FangXiang.ToString(CultureInfo.InvariantCulture))
                list.Add((a.JiaoDu, a.FangXiang));
        // Records without angle rows: their insertion kinds, upright.
        if (list.Count == 0)
            foreach (var k in r.InsertType) list.Add((k, 0));
        if (list.Count == 0) list.Add((1, 0));
        return list;
    }

    /// <summary>Places the needle with the record (first of the point's when null), at depth 0.</summary>
    public bool Begin(DB_RuZhen? record = null)
    {
        Problem = null;
        record ??= Records.Count > 0 ? Records[0] : null;
        if (record == null)
        {
            Problem = "该穴位没有针刺数据";
            return false;
        }
        PointObject = PickPoint(Point.ID);
        if (PointObject == null)
        {
            Problem = "模型上找不到该穴位";
            return false;
        }
        Record = record;
        Needle = ZhenManager.CreateZhen(record, PointObject);
        if (Needle == null)
        {
            Problem = "针模型缺失";
            return false;
        }
        var (a, d) = OpenKinds(record);
        SetKinds(a, d);
        return true;
    }

    /// <summary>The kinds the needling opens on: the record's recommended angle row, else its first.</summary>
    public (int angle, int dir) OpenKinds(DB_RuZhen r)
    {
        var kinds = Kinds(r);
        if (r.OpenAngle.Length > 0 && Data.FindData<DB_RuZhenAngle>(r.OpenAngle, false) is { } open && kinds.Contains((open.JiaoDu, open.FangXiang)))
            return (open.JiaoDu, open.FangXiang);
        return kinds[0];
    }

    /// <summary>The angle row of the kinds the needle is in, or null when the record has none for them.</summary>
    public DB_RuZhenAngle? AngleRow => Record == null ? null
        : Data.FindData<DB_RuZhenAngle>(Record.ID + "-" + AngleKind.ToString(CultureInfo.InvariantCulture) + "-" + DirKind.ToString(CultureInfo.InvariantCulture), false);

    /// <summary>The least usual depth at this angle, in cun: the angle row's own, else the record's.</summary>
    public float MinCun => AngleRow is { HasLens: true } a ? a.min_len : Record?.min_len ?? 0;

    /// <summary>The greatest safe depth at this angle, in cun: the angle row's own, else the record's.</summary>
    public float MaxCun => AngleRow is { HasLens: true } a ? a.max_len : Record?.max_len ?? 0;

    /// <summary>The depth range at this angle in words.</summary>
    public string RangeText => AngleRow is { HasLens: true } a && a.LenStr.Length > 0 ? a.LenStr : Record?.LenStr ?? "";

    /// <summary>The copy of the point the view locates: the one with the greatest local x (the body's left).</summary>
    public static SceneObject? PickPoint(string id)
    {
        SceneObject? best = null;
        foreach (var o in NodeManager.FindNode(id))
            if (o.Exists() && (best == null || o.Transform.LocalPosition.X > best.Transform.LocalPosition.X)) best = o;
        return best;
    }

    /// <summary>Tilts the needle by the kinds, picks a needle long enough for the record, and traces its line again.</summary>
    public void SetKinds(int angle, int dir)
    {
        if (Needle == null || Record == null) return;
        AngleKind = angle;
        DirKind = dir;
        Needle.SetAngle(angle, dir);
        Trace();
        ChooseVariant();
        SetDepth(DepthCun);
    }

    private void ChooseVariant()
    {
        if (Needle == null || Record == null) return;
        float cun = CunMetres;
        // Long enough to go half as deep again as the range allows and a little into the first danger structure
        // on the line, so that going too deep can be shown.
        float want = MathF.Max(MaxCun, Record.max_len) * 1.5f * cun + 0.005f;
        if (Path.FirstDanger is { } danger) want = MathF.Max(want, danger.Enter + 0.006f);
        int pick = Math.Max(0, Needle.mZhens.Length - 1);
        for (int i = 0; i < Needle.mZhens.Length; i++)
        {
            if (Needle.ShaftLength(i) >= want)
            {
                pick = i;
                break;
            }
        }
        Needle.SetZhenType(pick);
    }

    /// <summary>
    /// Casts the needle's line through the model, as deep as the longest needle and half as deep again as the
    /// range allows, so that what lies ahead of the tip is known whichever needle is shown.
    /// </summary>
    public void Trace()
    {
        if (Needle == null) return;
        var t = Needle.Transform;
        float scale = t.LossyScale.Z;
        float longest = 0;
        for (int i = 0; i < Needle.mZhens.Length; i++) longest = MathF.Max(longest, Needle.ShaftLength(i));
        float reach = MathF.Max(longest, 1.5f * MaxCun * CunMetres) + 0.02f;
        Path.Trace(t.Position, -t.Forward, MathF.Max(0.08f, reach), scale);
    }

    /// <summary>Moves the tip to a depth in cun: kept within the needle and stopped on bone.</summary>
    public void SetDepth(float cun)
    {
        if (!float.IsFinite(cun)) cun = 0;
        cun = Math.Clamp(cun, 0, MaxDepthCun);
        float m = cun * CunMetres;
        OnBone = false;
        if (Path.BoneDepth is float bone && m >= bone - BoneStop)
        {
            m = MathF.Max(0, bone - BoneStop);
            cun = m / CunMetres;
            OnBone = true;
        }
        DepthCun = cun;
        Needle?.SetInsertLen(m);
        Passed.Clear();
        foreach (var l in Path.Layers)
            if (l.Kind == NeedleLayerKind.Skin || l.Enter <= m) Passed.Add(l);
        Near = Path.NearestDanger(m, NeedleDanger.Margin);
    }

    /// <summary>
    /// The danger structure nearest to the needle as it is, on its line or beside it, when one lies within
    /// <see cref="NeedleDanger.Margin"/> of the shaft or the tip; found once each time the depth is set.
    /// </summary>
    public NeedleNear? Near { get; private set; }

    public void Step(int steps) => SetDepth(MathF.Round((DepthCun + steps * StepCun) * 100) / 100);

    /// <summary>The depth in millimetres of the model.</summary>
    public float DepthMm => DepthCun * CunMetres * 1000f;

    /// <summary>The part the tip is in (the subcutaneous tissue before the first part), or null.</summary>
    public NeedleLayer? TipIn => Path.At(DepthCun * CunMetres);

    /// <summary>Millimetres from the tip to the first bone ahead, or null when no bone lies on the line.</summary>
    public float? BoneAheadMm => Path.BoneDepth is float b ? MathF.Max(0, b - DepthCun * CunMetres) * 1000f : null;

    /// <summary>The depth passes the record's safe range.</summary>
    public bool PastSafe => MaxCun > 0 && DepthCun > MaxCun + 1e-4f;

    /// <summary>The first danger structure the tip has reached (is in or has passed through), or null.</summary>
    public NeedleLayer? DangerReached
    {
        get
        {
            float m = DepthCun * CunMetres;
            NeedleLayer? best = null;
            foreach (var l in Path.Layers)
                if (l.Danger != null && l.Enter <= m && (best == null || l.Enter < best.Enter)) best = l;
            return best;
        }
    }

    /// <summary>
    /// The next danger structure ahead of the tip, not yet reached, or null; one behind the first bone ahead does
    /// not count, since a needle stops on bone.
    /// </summary>
    public NeedleLayer? DangerAhead
    {
        get
        {
            float m = DepthCun * CunMetres;
            float bone = Path.BoneDepth ?? float.PositiveInfinity;
            NeedleLayer? best = null;
            foreach (var l in Path.Layers)
                if (l.Danger != null && l.Enter > m && l.Enter <= bone && (best == null || l.Enter < best.Enter)) best = l;
            return best;
        }
    }

    /// <summary>Millimetres from the tip to the next danger structure ahead, or null.</summary>
    public float? DangerAheadMm => DangerAhead is { } d ? (d.Enter - DepthCun * CunMetres) * 1000f : null;

    /// <summary>
    /// The warning to show, one statement a line, or null when the needle is within its range and no danger
    /// structure is within <see cref="NeedleDanger.Margin"/> of the needle. Everything in it comes from the cast
    /// and the distances measured with it: the structure the line has reached, the one nearest to the tip or the
    /// shaft (beside the line too), and past the safe range the one that lies ahead on the line.
    /// </summary>
    public string? Warning
    {
        get
        {
            var lines = new List<string>();
            var hit = DangerReached;
            var ahead = DangerAhead;
            float m = DepthCun * CunMetres;
            var near = Near;
            if (hit != null)
                lines.Add($"针尖已刺入{hit.Name}！{hit.Danger!.Harm}。");
            else if (near != null)
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{(near.AtTip ? "针尖" : "针身")}距{near.Name}仅 {MathF.Max(0.1f, near.Distance * 1000f):0.0} mm，{near.Danger.Harm}。"));
            if (PastSafe)
            {
                lines.Add($"已超过安全深度（{RangeText}）。");
                if (hit == null && ahead != null && ahead.Enter - m > NeedleDanger.Margin && ahead.Name != near?.Name)
                    lines.Add(string.Create(CultureInfo.InvariantCulture, $"再进 {(ahead.Enter - m) * 1000f:0} mm 为{ahead.Name}，{ahead.Danger!.Harm}。"));
            }
            return lines.Count == 0 ? null : string.Join("\n", lines);
        }
    }

    /// <summary>"0.65 寸 · 16.9 mm".</summary>
    public string DepthText => string.Create(CultureInfo.InvariantCulture, $"{DepthCun:0.00} 寸 · {DepthMm:0.0} mm");

    /// <summary>Takes the needle out of the model.</summary>
    public void End()
    {
        if (Needle.Exists()) Needle!.Remove(false);
        Needle = null;
    }

    /// <summary>The words of an angle kind.</summary>
    public static string AngleName(int kind) => kind switch
    {
        1 => "直刺",
        2 => "斜刺",
        3 => "平刺",
        _ => "角度" + kind.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The words of a direction kind.</summary>
    public static string DirName(int kind) => kind switch
    {
        0 => "垂直",
        1 => "向上",
        2 => "向下",
        3 => "向内",
        4 => "向外",
        5 => "向前",
        6 => "向后",
        _ => "方向" + kind.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>A part as the list shows it: its kind, its name and the depth at which it begins, in cun and mm.</summary>
    public string LayerLine(NeedleLayer l)
    {
        string kind = l.Kind switch
        {
            NeedleLayerKind.Muscle => "肌肉 ",
            NeedleLayerKind.Bone => "骨 ",
            NeedleLayerKind.Organ => "脏器 ",
            NeedleLayerKind.Vessel => "血管 ",
            NeedleLayerKind.Nerve => "神经 ",
            _ => "",
        };
        float cun = CunMetres > 0 ? l.Enter / CunMetres : 0;
        return string.Create(CultureInfo.InvariantCulture, $"{kind}{l.Name}  {cun:0.00} 寸 · {l.Enter * 1000f:0.0} mm");
    }
}
