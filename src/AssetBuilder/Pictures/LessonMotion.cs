using System.Numerics;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// Where a lesson's tool is at a moment of its step: how deep its tip lies under the skin (negative: above it), how
/// far it is turned about its own axis and tilted from the skin's normal, where it has slid to along the skin, and the
/// state of what it does (a moxa burning down, a cup's suction, a hand closing).
/// </summary>
public readonly record struct ToolPose(float Depth, float Spin, float Tilt, Vector2 Slide, float Burn = 0, float Suction = 0, float Close = 0, float Bend = 0, float Press = 0, float Lift = 0)
{
    public static readonly ToolPose Still = new(0, 0, 0, Vector2.Zero);
}

/// <summary>
/// The motions a lesson step can name, each a pure function of the time into the step: insertion, angles, lifting and
/// thrusting, twirling, the reinforcing and reducing forms, moxa distances and movements, cupping, scraping and the
/// hand's massage motions.
/// </summary>
public static class LessonMotion
{
    public const float NeedleDepth = 0.018f;

    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal)
    {
        "-", "hold", "parts", "grip",
        "insert", "insert-nail", "insert-pinch", "insert-stretch", "insert-tube", "angle-90", "angle-45", "angle-15",
        "lift", "twirl", "bu-xie-lift", "bu-xie-twirl", "retain", "withdraw", "flick", "scrape-handle", "shake", "tremble", "stuck", "bent",
        "mild", "peck", "circle", "burn",
        "flash", "suction", "flash-cup", "move", "remove", "prick",
        "scrape", "press", "knead", "push", "roll", "grasp", "pinch", "rub",
        "probe", "seed", "zone",
    };

    /// <summary>Motions that show two tools side by side, the reinforcing form on the left and the reducing on the right.</summary>
    public static bool IsSideBySide(string motion) => motion is "bu-xie-lift" or "bu-xie-twirl";

    /// <summary>Motions that carry the tool along the step's path of points.</summary>
    public static bool FollowsPath(string motion) => motion is "move" or "scrape" or "roll" or "pinch" or "rub" or "retain" or "press";

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    private static float Wave(float t, float hz) => MathF.Sin(2 * MathF.PI * hz * t);

    /// <summary>Insertion depth for a motion that begins above the skin and ends at <paramref name="depth"/>.</summary>
    private static float Inserting(float t, float length, float depth, float from = -0.012f)
    {
        float a = Smooth((t - 0.25f * length) / (0.2f * length));
        float b = Smooth((t - 0.5f * length) / (0.3f * length));
        // Quick through the skin, then slow to depth.
        return from + (0.002f - from) * a + (depth - 0.002f) * b;
    }

    /// <summary>
    /// The pose of the tool <paramref name="t"/> seconds into a step of <paramref name="length"/> seconds. For the
    /// side-by-side motions <paramref name="side"/> 0 is the reinforcing form and 1 the reducing one.
    /// </summary>
    public static ToolPose Pose(string motion, string tool, float t, float length, int side = 0)
    {
        bool moxa = tool == "moxa-stick";
        bool cup = tool.StartsWith("cup", StringComparison.Ordinal);
        switch (motion)
        {
            case "insert" or "insert-nail" or "insert-pinch" or "insert-stretch":
                return new ToolPose(Inserting(t, length, tool == "press-needle" ? 0.0004f : NeedleDepth), 0, 0, Vector2.Zero, Press: Smooth(t / (0.2f * length)));
            case "insert-tube":
                {
                    // The tube stands on the skin; taps drive the tip through, then the tube comes off and the needle goes on.
                    float tap = t < 0.45f * length ? 0.003f * MathF.Max(0, Wave(t, 2.5f)) : 0.003f;
                    float depth = t < 0.45f * length ? -0.002f + tap : 0.003f + (NeedleDepth - 0.003f) * Smooth((t - 0.65f * length) / (0.25f * length));
                    return new ToolPose(depth, 0, 0, Vector2.Zero, Lift: Smooth((t - 0.45f * length) / (0.15f * length)));
                }
            case "angle-90" or "angle-45" or "angle-15":
                {
                    float tilt = motion switch { "angle-45" => 45, "angle-15" => 75, _ => 0 };
                    float depth = motion == "angle-15" ? 0.030f : motion == "angle-45" ? 0.024f : NeedleDepth;
                    return new ToolPose(Inserting(t, length, depth), 0, tilt, Vector2.Zero);
                }
            case "lift":
                return new ToolPose(NeedleDepth - 0.002f + 0.004f * Wave(t, 1.2f) * Smooth(t / 0.8f), 0, 0, Vector2.Zero);
            case "twirl":
                return new ToolPose(NeedleDepth, MathF.PI * Wave(t, 0.9f) * Smooth(t / 0.8f), 0, Vector2.Zero);
            case "bu-xie-lift":
                {
                    // Reinforcing: thrust fast and heavy, lift slowly, small; reducing: lift fast, thrust slowly, large.
                    float period = side == 0 ? 1.6f : 1.0f, amp = side == 0 ? 0.0025f : 0.005f;
                    float ph = (t % period) / period;
                    float down = side == 0 ? (ph < 0.25f ? ph / 0.25f : 1 - (ph - 0.25f) / 0.75f) : (ph < 0.75f ? ph / 0.75f : 1 - (ph - 0.75f) / 0.25f);
                    return new ToolPose(NeedleDepth - amp + amp * 2 * down, 0, 0, Vector2.Zero);
                }
            case "bu-xie-twirl":
                {
                    // Reinforcing: small turns, thumb forward; reducing: large turns, thumb backward.
                    float amp = side == 0 ? MathF.PI * 0.5f : MathF.PI * 1.1f, hz = side == 0 ? 0.7f : 1.1f;
                    float w = Wave(t, hz);
                    float spin = side == 0 ? amp * MathF.Max(w, 0) - amp * 0.3f * MathF.Max(-w, 0) : -amp * MathF.Max(w, 0) + amp * 0.3f * MathF.Max(-w, 0);
                    return new ToolPose(NeedleDepth, spin, 0, Vector2.Zero);
                }
            case "retain" when cup:
                return new ToolPose(0, 0, 0, Vector2.Zero, Suction: 1, Burn: Math.Clamp(0.4f + t / length, 0, 1));
            case "retain":
                return new ToolPose(tool == "press-needle" ? -0.0004f : NeedleDepth, 0, 0, Vector2.Zero, Lift: 1);
            case "withdraw":
                {
                    float depth = NeedleDepth - (NeedleDepth + 0.03f) * Smooth((t - 0.2f * length) / (0.65f * length));
                    return new ToolPose(depth, 0.4f * Wave(t, 1.5f), 0, Vector2.Zero, Press: Smooth((t - 0.75f * length) / (0.15f * length)));
                }
            case "flick":
                {
                    float since = t % 1.4f;
                    return new ToolPose(NeedleDepth, 0, 5 * MathF.Exp(-since * 4) * MathF.Sin(since * 40), Vector2.Zero, Lift: 1);
                }
            case "scrape-handle":
                return new ToolPose(NeedleDepth, 0, 0.8f * MathF.Sin(t * 60), Vector2.Zero, Press: (t % 0.8f) / 0.8f);
            case "shake":
                return new ToolPose(NeedleDepth, 0, 14 * Wave(t, 0.7f), Vector2.Zero);
            case "tremble":
                return new ToolPose(NeedleDepth + 0.0008f * Wave(t, 6), 0.25f * Wave(t, 5), 0, Vector2.Zero);
            case "stuck":
                return new ToolPose(NeedleDepth, 0.12f * Wave(t, 2.5f), 0, Vector2.Zero, Bend: 0.15f, Press: Smooth((t - 0.5f * length) / (0.2f * length)));
            case "bent":
                return new ToolPose(NeedleDepth - 0.02f * Smooth((t - 0.4f * length) / (0.5f * length)), 0, 0, Vector2.Zero, Bend: 1);
            case "mild" when moxa:
                return new ToolPose(-0.025f, 0, 0, Vector2.Zero, Burn: 0.3f + 0.2f * t / length);
            case "peck":
                return new ToolPose(-0.022f - 0.012f * (0.5f + 0.5f * Wave(t, 1.1f)), 0, 0, Vector2.Zero, Burn: 0.3f);
            case "circle" when moxa:
                return new ToolPose(-0.03f, 0, 0, new Vector2(MathF.Cos(t * 2.4f), MathF.Sin(t * 2.4f)) * 0.014f, Burn: 0.3f);
            case "circle":
                return new ToolPose(0, 0, 0, new Vector2(MathF.Cos(t * 3f), MathF.Sin(t * 3f)) * 0.03f, Press: 0.5f);
            case "burn":
                return new ToolPose(tool == "warm-needle" ? NeedleDepth : 0, 0, 0, Vector2.Zero, Burn: Math.Clamp(0.1f + 0.8f * t / length, 0, 1), Lift: 1);
            case "flash":
                {
                    // Fire into the cup and out, then the cup onto the skin, then the skin rises into it.
                    float fire = Math.Clamp(t / (0.6f * length), 0, 1);
                    float down = Smooth((t - 0.6f * length) / (0.12f * length));
                    return new ToolPose(-0.028f * (1 - down), 0, 0, Vector2.Zero, Burn: fire >= 1 ? 0 : fire, Suction: Smooth((t - 0.72f * length) / (0.25f * length)), Lift: fire >= 1 ? 0 : 1);
                }
            case "suction":
                return new ToolPose(0, 0, 0, Vector2.Zero, Suction: 0.3f + 0.7f * Smooth(t / (0.6f * length)), Burn: Math.Clamp(t / length, 0, 1));
            case "flash-cup":
                {
                    float ph = (t % 1.2f) / 1.2f;
                    float on = ph < 0.5f ? 1 : 0;
                    float up = ph < 0.5f ? 0 : MathF.Sin((ph - 0.5f) / 0.5f * MathF.PI);
                    return new ToolPose(-0.03f * up, 0, 0, Vector2.Zero, Suction: on * 0.8f, Burn: Math.Clamp(t / length, 0, 1));
                }
            case "move":
                return new ToolPose(0, 0, 8, Vector2.Zero, Suction: 0.7f, Burn: Math.Clamp(t / length, 0, 1));
            case "remove":
                {
                    float off = Smooth((t - 0.45f * length) / (0.35f * length));
                    return new ToolPose(-0.03f * off, 0, 25 * off, Vector2.Zero, Suction: 1 - Smooth((t - 0.3f * length) / (0.2f * length)), Press: Smooth((t - 0.15f * length) / (0.15f * length)));
                }
            case "prick":
                {
                    float ph = (t % 1.3f) / 1.3f;
                    float depth = ph < 0.15f ? -0.015f + 0.018f * (ph / 0.15f) : ph < 0.3f ? 0.003f - 0.018f * ((ph - 0.15f) / 0.15f) : -0.015f;
                    return new ToolPose(depth, 0, 0, Vector2.Zero, Burn: Math.Clamp(t / length, 0, 1));
                }
            case "scrape":
                return new ToolPose(0, 0, 45, Vector2.Zero, Burn: Math.Clamp(t / length, 0, 1));
            case "press":
                return new ToolPose(0, 0, 0, Vector2.Zero, Press: 0.5f + 0.5f * Wave(t, 0.5f));
            case "knead":
                return new ToolPose(0, 0, 0, new Vector2(MathF.Cos(t * 5), MathF.Sin(t * 5)) * 0.006f, Press: 0.7f);
            case "push":
                return new ToolPose(0, 0, 18 * Wave(t, 2.2f), Vector2.Zero, Press: 0.6f);
            case "roll":
                return new ToolPose(0, 0, 30 * Wave(t, 1.8f), Vector2.Zero, Press: 0.6f);
            case "grasp":
                return new ToolPose(0, 0, 0, Vector2.Zero, Close: 0.5f + 0.5f * Wave(t, 0.6f), Lift: MathF.Max(0, Wave(t, 0.6f)));
            case "pinch":
                return new ToolPose(0, 0, 0, Vector2.Zero, Close: 0.5f + 0.5f * Wave(t, 1.5f));
            case "rub":
                return new ToolPose(0, 0, 0, new Vector2(0.04f * Wave(t, 1.8f), 0), Press: 0.5f);
            case "probe":
                {
                    float ph = (t % 1.5f) / 1.5f;
                    return new ToolPose(-0.006f + 0.007f * MathF.Sin(MathF.PI * Math.Clamp(ph * 1.6f, 0, 1)), 0, 10, Vector2.Zero);
                }
            case "seed":
                return new ToolPose(-0.02f * (1 - Smooth(t / (0.6f * length))), 0, 0, Vector2.Zero);
            case "mild" or "hold" or "parts" or "grip" or "zone" or "-":
                return new ToolPose(tool is "needle" or "needle-long" or "tube" ? -0.006f : 0, 0, 0, Vector2.Zero, Burn: moxa ? 0.3f : 0);
            default:
                throw new InvalidDataException($"unknown motion \"{motion}\"");
        }
    }
}
