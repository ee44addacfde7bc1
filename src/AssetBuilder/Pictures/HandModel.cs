using System.Numerics;
using AcuAtlas.AssetBuilder.Meshes;
using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>How the hand holds or touches: the grips of the lesson tools and the hand's own massage contacts.</summary>
public enum Grip
{
    /// <summary>Thumb against index and middle finger, as a needle, moxa stick or probe is held.</summary>
    Pen,

    /// <summary>The thumb's tip or pad on the skin, the other fingers curled.</summary>
    Thumb,

    /// <summary>The palm flat on the skin.</summary>
    Palm,

    /// <summary>Thumb and fingers facing each other round a fold of skin, closing and opening.</summary>
    Grasp,

    /// <summary>The fingers round a cup.</summary>
    Cup,

    /// <summary>The board's lower edge across the palm, thumb on one face, fingers on the other.</summary>
    Board,

    /// <summary>A loose fist, the back of the hand on the skin, as the rolling technique uses it.</summary>
    Fist,

    /// <summary>The second hand's thumbnail pressed on the skin beside the point.</summary>
    Nail,

    /// <summary>The second hand's thumb and index finger pinching the skin up, or spreading it.</summary>
    Spread,
}

/// <summary>
/// A simple hand: a palm, a forearm and five fingers as tapering tubes from their knuckles to their tips, posed per
/// grip. Built in the grip's frame: the held spot (or the touched skin) at the origin, +z away from the skin, +y
/// towards the viewer, +x to the viewer's right, which is where the forearm comes from.
/// </summary>
public static class HandModel
{
    public static readonly Vector3 SkinTone = Surface.Rgb(226, 178, 146);

    private static readonly float[] Radii = { 0.0095f, 0.0083f, 0.0086f, 0.008f, 0.0068f };

    /// <summary>The hand's pieces for a grip; <paramref name="close"/> (0 open … 1 closed) moves the grasping fingers.</summary>
    /// <remarks>With <paramref name="tipsOnly"/> only the ends of the fingers that touch are drawn, as a cut drawn to scale shows them.</remarks>
    public static List<ToolPart> Build(Grip grip, float close = 0, float tilt = 0, bool tipsOnly = false)
    {
        // Palm centre, the direction to the knuckles (f), to the thumb side (s); the palm faces n.
        Vector3 c, f, s;
        var tips = new Vector3[5];
        switch (grip)
        {
            case Grip.Pen:
                c = new Vector3(0.05f, -0.006f, 0.05f);
                f = Vector3.Normalize(new Vector3(-0.75f, 0, -0.65f));
                s = Vector3.UnitY;
                tips[0] = new Vector3(0.0015f, 0.0075f, 0.001f);
                tips[1] = new Vector3(0.0008f, -0.0068f, 0.004f);
                tips[2] = new Vector3(0.002f, -0.0075f, -0.011f);
                tips[3] = new Vector3(0.03f, -0.012f, 0.012f);
                tips[4] = new Vector3(0.038f, -0.02f, 0.02f);
                break;
            case Grip.Thumb:
                c = new Vector3(0.04f, -0.01f, 0.065f);
                f = Vector3.Normalize(new Vector3(-0.6f, 0, -0.8f));
                s = Vector3.UnitY;
                tips[0] = new Vector3(0, 0, 0.006f);
                tips[1] = new Vector3(0.012f, -0.004f, 0.03f);
                tips[2] = new Vector3(0.018f, -0.018f, 0.032f);
                tips[3] = new Vector3(0.026f, -0.03f, 0.036f);
                tips[4] = new Vector3(0.034f, -0.04f, 0.042f);
                break;
            case Grip.Palm:
                c = new Vector3(0.01f, 0, 0.017f);
                f = -Vector3.UnitX;
                s = Vector3.UnitY;
                tips[0] = new Vector3(-0.035f, 0.06f, 0.009f);
                tips[1] = new Vector3(-0.095f, 0.028f, 0.008f);
                tips[2] = new Vector3(-0.105f, 0.004f, 0.008f);
                tips[3] = new Vector3(-0.098f, -0.018f, 0.008f);
                tips[4] = new Vector3(-0.08f, -0.038f, 0.008f);
                break;
            case Grip.Grasp:
                {
                    float open = 0.035f - 0.02f * close;
                    c = new Vector3(0.0f, 0, 0.075f);
                    f = Vector3.Normalize(new Vector3(-0.2f, 0, -1));
                    s = Vector3.UnitY;
                    tips[0] = new Vector3(-0.01f, open, 0.01f);
                    tips[1] = new Vector3(-0.02f, -open, 0.008f);
                    tips[2] = new Vector3(-0.005f, -open - 0.004f, 0.006f);
                    tips[3] = new Vector3(0.01f, -open - 0.002f, 0.008f);
                    tips[4] = new Vector3(0.024f, -open + 0.003f, 0.012f);
                    break;
                }
            case Grip.Cup:
                c = new Vector3(0.0f, 0, 0.085f);
                f = Vector3.Normalize(new Vector3(-0.3f, 0, -1));
                s = Vector3.UnitY;
                tips[0] = new Vector3(-0.01f, 0.029f, 0.03f);
                tips[1] = new Vector3(-0.02f, -0.029f, 0.032f);
                tips[2] = new Vector3(0.0f, -0.031f, 0.028f);
                tips[3] = new Vector3(0.018f, -0.027f, 0.03f);
                tips[4] = new Vector3(0.028f, -0.018f, 0.034f);
                break;
            case Grip.Board:
                c = new Vector3(0.0f, 0.02f, 0.075f);
                f = Vector3.Normalize(new Vector3(-0.2f, 0, -1));
                s = Vector3.UnitX;
                tips[0] = new Vector3(0.03f, 0.005f, 0.03f);
                tips[1] = new Vector3(-0.02f, -0.004f, 0.028f);
                tips[2] = new Vector3(-0.005f, -0.004f, 0.022f);
                tips[3] = new Vector3(0.012f, -0.004f, 0.024f);
                tips[4] = new Vector3(0.026f, -0.004f, 0.03f);
                break;
            case Grip.Fist:
                // Palm towards the viewer's side, fingers curled under, the little finger's side and knuckles on the skin.
                c = new Vector3(0.01f, 0.0f, 0.045f);
                f = Vector3.Normalize(new Vector3(-1, 0, -0.35f));
                s = Vector3.UnitY;
                tips[0] = new Vector3(-0.035f, 0.025f, 0.035f);
                tips[1] = new Vector3(-0.02f, 0.022f, 0.012f);
                tips[2] = new Vector3(-0.015f, 0.005f, 0.009f);
                tips[3] = new Vector3(-0.012f, -0.012f, 0.009f);
                tips[4] = new Vector3(-0.008f, -0.026f, 0.011f);
                break;
            case Grip.Nail:
                c = new Vector3(-0.035f, 0.02f, 0.06f);
                f = Vector3.Normalize(new Vector3(0.5f, -0.2f, -0.8f));
                s = -Vector3.UnitX;
                tips[0] = new Vector3(-0.004f, 0.001f, 0.002f);
                tips[1] = new Vector3(-0.012f, 0.02f, 0.035f);
                tips[2] = new Vector3(-0.02f, 0.03f, 0.036f);
                tips[3] = new Vector3(-0.028f, 0.038f, 0.04f);
                tips[4] = new Vector3(-0.036f, 0.045f, 0.045f);
                break;
            default:
                {
                    float w = 0.012f + 0.012f * close;
                    c = new Vector3(-0.03f, 0.03f, 0.07f);
                    f = Vector3.Normalize(new Vector3(0.3f, -0.3f, -0.9f));
                    s = -Vector3.UnitX;
                    tips[0] = new Vector3(-w, 0.004f, 0.002f);
                    tips[1] = new Vector3(w, 0.004f, 0.002f);
                    tips[2] = new Vector3(0.012f, 0.03f, 0.03f);
                    tips[3] = new Vector3(0.0f, 0.04f, 0.036f);
                    tips[4] = new Vector3(-0.01f, 0.048f, 0.042f);
                    break;
                }
        }
        // f, s, n right-handed, n the way the palm faces.
        var n = Vector3.Normalize(Vector3.Cross(f, s));
        var rot = Matrix4x4.CreateRotationY(tilt * MathF.PI / 180);
        var surface = new Surface(SkinTone, 1, 0.3f);
        var parts = new List<ToolPart>();
        if (!tipsOnly)
        {
            parts.Add(new(Primitives.Ellipsoid("palm", c, new Vector3(0.044f, 0.04f, 0.015f), Frame(f, s, n), 10, 16), surface));
            parts.Add(new(Primitives.Capsule("forearm", c - f * 0.05f, c - f * 0.3f, 0.03f, 14), surface));
        }
        float[] offsets = { 0.03f, 0.026f, 0.008f, -0.01f, -0.026f };
        for (int i = 0; i < 5; i++)
        {
            var knuckle = i == 0 ? c + s * 0.03f - f * 0.015f + n * 0.008f : c + f * 0.04f + s * offsets[i];
            var tip = tips[i];
            float len = Vector3.Distance(knuckle, tip);
            // The middle joints bow out of the palm's side, more for a finger curled short.
            float curl = Math.Clamp(1.2f - len / 0.085f, 0.15f, 1f);
            var mid = (knuckle + tip) / 2 - n * curl * len * 0.35f + f * curl * len * 0.15f;
            var path = new List<Vector3>();
            var radii = new List<float>();
            if (tipsOnly && i > grip switch { Grip.Pen or Grip.Spread => 1, Grip.Thumb or Grip.Nail => 0, _ => 2 }) continue;
            for (int k = tipsOnly ? 4 : 0; k <= 6; k++)
            {
                float t = k / 6f;
                path.Add((1 - t) * (1 - t) * knuckle + 2 * (1 - t) * t * mid + t * t * tip);
                radii.Add(Radii[i] * (1 - 0.22f * t));
            }
            parts.Add(new ToolPart(Primitives.Tube("finger" + i, path, radii, 10), surface));
        }
        if (tilt != 0)
            foreach (var p in parts) Transform(p.Mesh, rot);
        return parts;
    }

    private static Quaternion Frame(Vector3 f, Vector3 s, Vector3 n) => Quaternion.CreateFromRotationMatrix(new Matrix4x4(
        f.X, f.Y, f.Z, 0,
        s.X, s.Y, s.Z, 0,
        n.X, n.Y, n.Z, 0,
        0, 0, 0, 1));

    private static void Transform(AcuAtlas.AssetBuilder.Gltf.MeshData m, Matrix4x4 t)
    {
        for (int i = 0; i < m.Positions.Count; i++) m.Positions[i] = Vector3.Transform(m.Positions[i], t);
        for (int i = 0; i < m.Normals.Count; i++) m.Normals[i] = Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], t));
    }

    /// <summary>The grip a tool is held with, and the hand that touches for the hand's own motions.</summary>
    public static Grip? GripFor(string tool, string motion) => tool switch
    {
        _ when motion == "parts" => null,
        "needle" or "needle-long" or "warm-needle" or "moxa-stick" or "probe" or "lancet" or "tube" => motion is "retain" or "burn" or "hold" && tool is "warm-needle" ? null : motion == "retain" ? null : Grip.Pen,
        "cup" or "cup-bleed" or "cup-fire" => motion is "retain" or "suction" ? null : Grip.Cup,
        "board" => Grip.Board,
        "thumb" => Grip.Thumb,
        "hand" => motion switch { "grasp" or "pinch" => Grip.Grasp, "roll" => Grip.Fist, _ => Grip.Palm },
        "seed" or "press-needle" => motion is "retain" ? null : Grip.Thumb,
        _ => null,
    };

    /// <summary>The second hand's grip for the two-handed insertions.</summary>
    public static Grip? HelperFor(string motion) => motion switch
    {
        "insert-nail" => Grip.Nail,
        "insert-pinch" or "insert-stretch" => Grip.Spread,
        _ => null,
    };
}
