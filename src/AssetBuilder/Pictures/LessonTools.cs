/*
 * Builds the meshes of the lesson tools from simple solids, so a picture can show a tool in a
 * given pose. Build picks the solids by tool id, works out their sizes from the pose and returns
 * them as coloured parts; GripPoint and Labels give spots in the same frame, so a changed measure
 * in Build usually has to be changed there too. The skin bulge under a cup is asked for separately
 * through Bulge. Revolve, Frustum, Box and the slab builder at the end turn measures into vertices
 * and triangles, and the rest comes from Primitives. The class keeps no changing state, so calls
 * need no order.
 */
using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Meshes;
using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>One coloured piece of a tool, in the tool's own frame.</summary>
public sealed record ToolPart(MeshData Mesh, Surface Surface);

/// <summary>A named spot on a tool, for the labels of the tool view.</summary>
public sealed record ToolLabel(string Text, Vector3 At);

/// <summary>
/// The lesson tools as models of their own, in metres, in a frame where the tip (or the face that meets the skin)
/// sits at the origin and the tool stands out along +z: the filiform needle (tip, body, root, coiled handle, tail),
/// the guide tube, the moxa stick with its glowing end, moxa cones on ginger, garlic or salt, the warm needle, the
/// moxa box, glass cups with the fire, the three-edged needle, the scraping board, the ear probe, seeds and press
/// needles. What burns, bends or rises follows the pose.
/// </summary>
public static class LessonTools
{
    public static readonly Vector3 Steel = Surface.Rgb(206, 211, 218);
    public static readonly Vector3 Copper = Surface.Rgb(196, 140, 78);
    public static readonly Vector3 Moxa = Surface.Rgb(176, 150, 96);
    public static readonly Vector3 Paper = Surface.Rgb(222, 204, 162);
    public static readonly Vector3 Ember = Surface.Rgb(255, 120, 40);
    public static readonly Vector3 Ash = Surface.Rgb(150, 146, 140);
    public static readonly Vector3 Glass = Surface.Rgb(196, 222, 240);
    public static readonly Vector3 Blood = Surface.Rgb(150, 20, 24);

    /// <summary>Shaft length of the needle models (40 mm, and 75 mm for the long one).</summary>
    public static float ShaftLength(string tool) => tool == "needle-long" ? 0.075f : 0.040f;

    /// <summary>
    /// The handle starts where the shaft ends, so a 40 mm needle has its handle from z 0.040 to
    /// 0.070. The guide tube, the moxa ball, the grip point and the labels are measured from this
    /// length too and move with it.
    /// </summary>
    public const float HandleLength = 0.030f;

    /// <summary>Where the fingers hold the tool, in its frame.</summary>
    public static Vector3 GripPoint(string tool, ToolPose pose) => tool switch
    {
        "needle" or "needle-long" or "warm-needle" or "tube" => new Vector3(0, 0, ShaftLength(tool) + HandleLength * 0.7f),
        "moxa-stick" => new Vector3(0, 0, 0.085f),
        "cup" or "cup-bleed" => new Vector3(0, 0, 0.05f),
        "cup-fire" => new Vector3(0, 0, 0.05f),
        "board" => new Vector3(0, 0.02f, 0.03f),
        "probe" => new Vector3(0, 0, 0.07f),
        "lancet" => new Vector3(0, 0, 0.045f),
        "seed" or "press-needle" => new Vector3(0, 0, 0.012f),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// Makes a new list with new meshes on each call. An id without a case gives an empty list, not
    /// an error: "-", "hand" and "thumb" are allowed in a lesson step but have no model here. Pose
    /// values are used as they come, without clamping; the sizes are laid out for Burn and Lift
    /// from 0 to 1.
    /// </summary>
    public static List<ToolPart> Build(string tool, ToolPose pose)
    {
        var parts = new List<ToolPart>();
        switch (tool)
        {
            case "needle" or "needle-long":
                // Only these two follow the pose's bend. The tube and the warm needle pass 0,
                // because the tube, the moxa ball and the card are built round the z axis and a
                // bent shaft would carry its handle away from them.
                Needle(parts, ShaftLength(tool), pose.Bend);
                break;
            case "tube":
                Needle(parts, ShaftLength(tool), 0);
                // Lift slides the tube up and off the needle: 0.5 raises it by 25 mm, and from 1
                // on it is no longer drawn.
                if (pose.Lift < 1)
                {
                    // The tube is 5 mm shorter than the needle, so its tail stands out to be tapped.
                    float up = pose.Lift * 0.05f;
                    // At Lift 0 the tube's lower end is at the skin, pose.Depth above the tip, and
                    // its upper end at 65 mm, below the handle's end at 70 mm.
                    parts.Add(new ToolPart(Primitives.Tube("tube", new[] { new Vector3(0, 0, pose.Depth + up), new Vector3(0, 0, ShaftLength(tool) + HandleLength - 0.005f + up) }, new[] { 0.0032f, 0.0032f }, 14),
                        new Surface(Surface.Rgb(190, 196, 205), 0.55f, 0.8f)));
                }
                break;
            case "warm-needle":
                Needle(parts, ShaftLength(tool), 0);
                // A ball of moxa wool round the handle, burning from its top; a card on the skin catches the ash.
                float h = 0.022f * (1 - 0.6f * pose.Burn);
                // The centre sinks by half of what the ball loses in height, so the lower end
                // stays put while the top burns down. Unburnt, h is 22 mm and the ball reaches
                // from z 49 to 75 mm; at Burn 1, h is 8.8 mm and it reaches from 49 to 61.8 mm.
                var c = new Vector3(0, 0, ShaftLength(tool) + HandleLength * 0.5f - 0.004f + h / 2);
                parts.Add(new ToolPart(Primitives.Ellipsoid("moxa_ball", c, new Vector3(0.009f, 0.009f, h / 2 + 0.002f), Quaternion.Identity, 8, 14), new Surface(Moxa, 1, 0.1f)));
                // Centred 2 mm below the ball's top with a half height of 3 mm, so it stands 1 mm
                // proud and moves down with the ball.
                parts.Add(new ToolPart(Primitives.Ellipsoid("ember", c + new Vector3(0, 0, h / 2), new Vector3(0.0075f, 0.0075f, 0.003f), Quaternion.Identity, 6, 12), new Surface(Ember, 1, 0.2f)));
                // The card lies on the skin, which is the pose's depth above the tip.
                parts.Add(new ToolPart(Box("card", new Vector3(-0.025f, -0.025f, pose.Depth + 0.0005f), new Vector3(0.025f, 0.025f, pose.Depth + 0.0012f)), new Surface(Surface.Rgb(245, 245, 240), 1, 0.1f)));
                break;
            case "moxa-stick":
                {
                    // Burnt part at the lower end: ember, then a short grey ash ring.
                    float ash = 0.002f + 0.006f * pose.Burn;
                    // The paper begins where the ash ends and its top stays at 140 mm. Burning
                    // therefore lengthens the ash from 2 to 8 mm at the cost of the paper, while
                    // the glowing end keeps its place at the origin.
                    parts.Add(new ToolPart(Cylinder("stick", 0.009f, ash + 0.003f, 0.14f, 18), new Surface(Paper, 1, 0.15f)));
                    parts.Add(new ToolPart(Cylinder("ash", 0.0088f, 0.003f, ash + 0.003f, 18), new Surface(Ash, 1, 0.05f)));
                    // Spans z 0 to 6 mm: the lower half shows as the glowing end, the upper half
                    // is hidden inside the ash and the stick.
                    parts.Add(new ToolPart(Primitives.Ellipsoid("ember", new Vector3(0, 0, 0.003f), new Vector3(0.0086f, 0.0086f, 0.003f), Quaternion.Identity, 6, 16), new Surface(Ember, 1, 0.2f)));
                    break;
                }
            case "cone" or "cone-ginger" or "cone-garlic" or "cone-salt":
                {
                    // Height of the surface the cone stands on: the skin at 0, or the top of the
                    // layer added below. Cone and ember are both placed from it.
                    float baseZ = 0;
                    if (tool == "cone-ginger")
                    {
                        parts.Add(new ToolPart(Cylinder("ginger", 0.016f, 0, 0.003f, 22), new Surface(Surface.Rgb(232, 200, 110), 1, 0.35f)));
                        baseZ = 0.003f;
                    }
                    else if (tool == "cone-garlic")
                    {
                        parts.Add(new ToolPart(Cylinder("garlic", 0.012f, 0, 0.003f, 22), new Surface(Surface.Rgb(244, 238, 214), 1, 0.4f)));
                        baseZ = 0.003f;
                    }
                    else if (tool == "cone-salt")
                    {
                        parts.Add(new ToolPart(Primitives.Ellipsoid("salt", Vector3.Zero, new Vector3(0.015f, 0.015f, 0.003f), Quaternion.Identity, 6, 20), new Surface(Surface.Rgb(250, 250, 250), 1, 0.6f)));
                        // Slightly less than the mound's 3 mm, because the mound falls away from
                        // its middle. At the cone's base radius of 7.5 mm it is still about 2.6 mm
                        // high, so a base at 2.5 mm leaves no gap under the rim.
                        baseZ = 0.0025f;
                    }
                    // The cone is cut down from the top, not scaled: the base keeps its radius and
                    // the flat top widens as the height falls. At Burn 0 it is 14 mm high and
                    // pointed; at Burn 0.5, 8.75 mm high with a top radius of about 2.5 mm; at
                    // Burn 1, 3.5 mm high with about 5.1 mm.
                    float height = 0.014f * (1 - 0.75f * pose.Burn);
                    float r = 0.0075f;
                    float topR = r * (1 - height / 0.014f) * 0.9f;
                    parts.Add(new ToolPart(Frustum("cone", r, topR, baseZ, baseZ + height, 18), new Surface(Moxa, 1, 0.1f)));
                    // The lower limit of 2.5 mm keeps the ember visible on a fresh cone, whose top
                    // radius is 0. It takes effect up to a Burn of about 0.49.
                    parts.Add(new ToolPart(Primitives.Ellipsoid("ember", new Vector3(0, 0, baseZ + height), new Vector3(MathF.Max(topR, 0.0025f), MathF.Max(topR, 0.0025f), 0.002f), Quaternion.Identity, 5, 12), new Surface(Ember, 1, 0.2f)));
                    break;
                }
            case "moxa-box":
                {
                    var wood = new Surface(Surface.Rgb(168, 116, 70), 1, 0.25f);
                    // w and d are half sizes, so the box is 140 by 100 mm and 60 mm high with 5 mm
                    // walls. It has no floor and stands open on the skin. The side walls run the
                    // full depth and overlap the front and back at the corners, which share the
                    // same surface.
                    float w = 0.07f, d = 0.05f, ht = 0.06f, t = 0.005f;
                    parts.Add(new ToolPart(Box("front", new Vector3(-w, -d, 0), new Vector3(w, -d + t, ht)), wood));
                    parts.Add(new ToolPart(Box("back", new Vector3(-w, d - t, 0), new Vector3(w, d, ht)), wood));
                    parts.Add(new ToolPart(Box("left", new Vector3(-w, -d, 0), new Vector3(-w + t, d, ht)), wood));
                    parts.Add(new ToolPart(Box("right", new Vector3(w - t, -d, 0), new Vector3(w, d, ht)), wood));
                    parts.Add(new ToolPart(Box("lid", new Vector3(-w, -d, ht), new Vector3(w, d, ht + 0.004f)), new Surface(Surface.Rgb(140, 96, 58), 1, 0.25f)));
                    for (int i = 0; i < 3; i++)
                    {
                        // Three pieces of moxa at x -35, 0 and 35 mm, lying along y at 35 mm above
                        // the skin.
                        float x = -0.035f + 0.035f * i;
                        parts.Add(new ToolPart(Primitives.Capsule("segment", new Vector3(x, -0.03f, 0.035f), new Vector3(x, 0.03f, 0.035f), 0.008f, 10), new Surface(Paper, 1, 0.1f)));
                    }
                    break;
                }
            case "cup" or "cup-bleed" or "cup-fire":
                Cup(parts, pose);
                if (tool == "cup-fire" && pose.Lift > 0)
                {
                    // Forceps with a burning cotton ball, in through the mouth, swept twice round inside the cup, out again.
                    float a = pose.Burn * MathF.PI * 4;
                    // Rises from 0 to 1 at half burn and falls back to 0, which takes the ball in
                    // and out again. Its z goes from -10 mm, outside the mouth, to 30 mm inside
                    // the cup and back, while the angle makes two full turns at a radius of 8 mm.
                    float inside = MathF.Sin(pose.Burn * MathF.PI);
                    var ball = new Vector3(0.008f * MathF.Cos(a), 0.008f * MathF.Sin(a), -0.01f + 0.04f * inside);
                    // The held end stays fixed while the ball moves, so the forceps swing about
                    // it. It lies below the mouth plane, where the skin would be with the cup set
                    // down; that is why the fire is drawn only when Lift is above 0.
                    var grip = new Vector3(0.09f, 0.0f, -0.035f);
                    parts.Add(new ToolPart(Primitives.Capsule("forceps_a", ball + new Vector3(0.003f, 0.0015f, 0.002f), grip + new Vector3(0, 0.003f, 0), 0.0012f, 8), new Surface(Steel, 1, 0.9f)));
                    parts.Add(new ToolPart(Primitives.Capsule("forceps_b", ball + new Vector3(0.003f, -0.0015f, 0.002f), grip + new Vector3(0, -0.003f, 0), 0.0012f, 8), new Surface(Steel, 1, 0.9f)));
                    parts.Add(new ToolPart(Primitives.Ellipsoid("flame", ball, new Vector3(0.005f, 0.005f, 0.008f), Quaternion.Identity, 6, 12), new Surface(Surface.Rgb(255, 190, 60), 1, 0.2f)));
                }
                break;
            case "lancet":
                // Three sides round the tube give the three edges. The radius grows quickly from
                // 0.2 to 1.1 mm over the first 8 mm, which makes the point, then slowly to 1.5 mm.
                parts.Add(new ToolPart(Primitives.Tube("lancet", new[] { new Vector3(0, 0, 0.0005f), new Vector3(0, 0, 0.008f), new Vector3(0, 0, 0.06f) }, new[] { 0.0002f, 0.0011f, 0.0015f }, 3), new Surface(Steel, 1, 0.9f)));
                parts.Add(new ToolPart(Cylinder("lancet_handle", 0.0022f, 0.03f, 0.07f, 8), new Surface(Steel, 1, 0.7f)));
                break;
            case "board":
                {
                    // A flat board standing on its long edge, leant back against the stroke (+y) by the pose's tilt.
                    var board = RoundedSlab("board", 0.05f, 0.055f, 0.003f);
                    var lean = BoardLean(pose);
                    // The lean turns about the x axis through the origin, so the edge on the skin
                    // stays where it is. At a tilt of 30 degrees the top, 55 mm up, goes to y
                    // -27.5 mm and z about 47.6 mm. The normals must be turned by the same matrix,
                    // or the shading would stay that of an upright board.
                    for (int i = 0; i < board.Positions.Count; i++) board.Positions[i] = Vector3.Transform(board.Positions[i], lean);
                    for (int i = 0; i < board.Normals.Count; i++) board.Normals[i] = Vector3.TransformNormal(board.Normals[i], lean);
                    parts.Add(new ToolPart(board, new Surface(Surface.Rgb(96, 160, 122), 1, 0.8f)));
                    break;
                }
            case "probe":
                // The lower end point is one radius above the origin, so the round end just
                // touches the skin at z 0.
                parts.Add(new ToolPart(Primitives.Capsule("probe", new Vector3(0, 0, 0.0015f), new Vector3(0, 0, 0.1f), 0.0015f, 10), new Surface(Steel, 1, 0.9f)));
                parts.Add(new ToolPart(Cylinder("probe_handle", 0.003f, 0.05f, 0.1f, 10), new Surface(Surface.Rgb(70, 110, 170), 1, 0.5f)));
                break;
            case "seed":
                parts.Add(new ToolPart(Box("tape", new Vector3(-0.003f, -0.003f, 0), new Vector3(0.003f, 0.003f, 0.0003f)), new Surface(Surface.Rgb(240, 228, 206), 1, 0.2f)));
                // The seed rests on z 0 and is 2.2 mm high, so it shows through the 0.3 mm tape as
                // a bump.
                parts.Add(new ToolPart(Primitives.Ellipsoid("seed", new Vector3(0, 0, 0.0011f), new Vector3(0.0011f), Quaternion.Identity, 6, 10), new Surface(Surface.Rgb(60, 40, 30), 1, 0.7f)));
                break;
            case "press-needle":
                parts.Add(new ToolPart(Box("tape", new Vector3(-0.003f, -0.003f, 0), new Vector3(0.003f, 0.003f, 0.0003f)), new Surface(Surface.Rgb(240, 228, 206), 1, 0.2f)));
                // Reaches from 1.5 mm below the skin to 0.8 mm above it, so the upper end stands
                // out of the tape.
                parts.Add(new ToolPart(Cylinder("ring", 0.0012f, -0.0015f, 0.0008f, 10), new Surface(Steel, 1, 0.9f)));
                break;
        }
        return parts;
    }

    /// <summary>How the board leans: about its long edge, its top going back from the stroke.</summary>
    public static Matrix4x4 BoardLean(ToolPose pose) => Matrix4x4.CreateRotationX(pose.Tilt * MathF.PI / 180);

    /// <summary>The labels of a tool's parts, for the tool view.</summary>
    public static IReadOnlyList<ToolLabel> Labels(string tool)
    {
        // Labels take no pose, so the spots fit a straight, unburnt tool; a needle at Bend 1 has
        // its root almost 6 mm to the side of its label. For the 40 mm needle the labels sit at z
        // 1, 20, 40, 55 and 72 mm. A tool without labels gives an empty array, not null.
        float s = ShaftLength(tool);
        return tool switch
        {
            "needle" or "needle-long" => new[]
            {
                new ToolLabel("针尖", new Vector3(0, 0, 0.001f)), new ToolLabel("针身", new Vector3(0, 0, s * 0.5f)), new ToolLabel("针根", new Vector3(0, 0, s)),
                new ToolLabel("针柄", new Vector3(0, 0, s + HandleLength * 0.5f)), new ToolLabel("针尾", new Vector3(0, 0, s + HandleLength + 0.002f)),
            },
            "cone" => new[] { new ToolLabel("艾炷（上尖下平）", new Vector3(0, 0, 0.008f)) },
            "cup" => new[] { new ToolLabel("罐口", new Vector3(0.022f, 0, 0.002f)), new ToolLabel("罐身", new Vector3(0.028f, 0, 0.025f)), new ToolLabel("罐底", new Vector3(0, 0, 0.052f)) },
            "board" => new[] { new ToolLabel("厚边", new Vector3(0, 0, 0.055f)), new ToolLabel("薄边", new Vector3(0, 0, 0)), new ToolLabel("棱角", new Vector3(0.05f, 0, 0.05f)) },
            _ => Array.Empty<ToolLabel>(),
        };
    }

    /// <summary>
    /// Adds three parts: shaft, handle and tail. The tip stays at the origin for any bend, and
    /// handle and tail stand straight up from wherever the shaft ends.
    /// </summary>
    private static void Needle(List<ToolPart> parts, float shaft, float bend)
    {
        // The shaft (0.3 mm, drawn 0.6 mm), bent sideways when the needle is bent.
        var path = new List<Vector3>();
        var radii = new List<float>();
        for (int i = 0; i <= 8; i++)
        {
            float z = shaft * i / 8f;
            // A bow plus a steady lean, both 0 at the tip. At Bend 1 the middle is about 7.9 mm to
            // the side and the top about 5.9 mm. The height is not shortened by the bend, so the
            // root stays at z equal to the shaft length.
            float side = bend * 0.006f * MathF.Sin(MathF.PI * i / 8f * 0.9f) + bend * 0.004f * (i / 8f);
            path.Add(new Vector3(side, 0, z));
            // The first radius is smaller so that the shaft ends in a point.
            radii.Add(i == 0 ? 0.0001f : 0.0003f);
        }
        var top = path[^1];
        parts.Add(new ToolPart(Primitives.Tube("needle_body", path, radii, 6), new Surface(Steel, 1, 0.95f)));
        // The coiled handle: rings of copper wire.
        var hp = new List<Vector3>();
        var hr = new List<float>();
        for (int i = 0; i <= 24; i++)
        {
            hp.Add(top + new Vector3(0, 0, HandleLength * i / 24f));
            // Thick and thin rings alternate every 1.25 mm, which gives the outline its ridges
            // without modelling a real coil.
            hr.Add(i % 2 == 0 ? 0.0011f : 0.00125f);
        }
        parts.Add(new ToolPart(Primitives.Tube("needle_handle", hp, hr, 10), new Surface(Copper, 1, 0.7f)));
        // Dips 0.4 mm into the handle so that no gap shows, and ends 2 mm above it, where the
        // tail's label is placed.
        parts.Add(new ToolPart(Primitives.Ellipsoid("needle_tail", top + new Vector3(0, 0, HandleLength + 0.0008f), new Vector3(0.0014f, 0.0014f, 0.0012f), Quaternion.Identity, 6, 10), new Surface(Copper, 1, 0.7f)));
    }

    private static void Cup(List<ToolPart> parts, ToolPose pose)
    {
        // A bell of glass: rim 22 mm, belly 28 mm, rounded bottom.
        // Open at the rim, closed at the bottom.
        var profile = new[] { (0f, 0.022f), (0.006f, 0.024f), (0.014f, 0.027f), (0.022f, 0.028f), (0.032f, 0.026f), (0.04f, 0.022f), (0.046f, 0.016f), (0.05f, 0.008f), (0.052f, 0f) };
        // The last radius of 0 closes the bottom at 52 mm; the first, 22 mm, leaves the mouth
        // open. The wall is a single sheet without thickness. The cup's labels repeat these
        // measures as plain numbers, so a new profile needs new label spots.
        parts.Add(new ToolPart(Revolve("cup", profile, 24), new Surface(Glass, 0.38f, 0.95f)));
    }

    /// <summary>The skin drawn up into a cup, reddening with time.</summary>
    public static ToolPart? Bulge(ToolPose pose, bool bleeding)
    {
        // With next to no suction there is nothing to draw, and the ellipsoid would be almost
        // flat, so callers must expect null.
        if (pose.Suction <= 0.01f) return null;
        // Burn serves as the time under the cup here: the blend goes from 30 % of the way to red
        // at 0 to 90 % at 1.
        var red = Vector3.Lerp(ModelLook.Skin, bleeding ? Surface.Rgb(170, 40, 50) : Surface.Rgb(200, 80, 90), 0.3f + 0.6f * pose.Burn);
        // Centred on the skin plane, so only the upper half stands out, up to 9 mm at full
        // suction. Its radius of 20 mm fits inside the cup's 22 mm rim.
        return new ToolPart(Primitives.Ellipsoid("bulge", Vector3.Zero, new Vector3(0.02f, 0.02f, 0.009f * pose.Suction), Quaternion.Identity, 8, 20), new Surface(red, 1, 0.3f));
    }

    /// <summary>A surface of revolution about z through (height, radius) pairs, open where the radius is not 0.</summary>
    public static MeshData Revolve(string name, IReadOnlyList<(float Z, float R)> profile, int segments)
    {
        // Needs at least two pairs, listed with rising height: falling heights would turn normals
        // and triangles inwards, and a pair whose neighbours coincide has no tangent, so its
        // normal would be NaN. The first and last pair use themselves as the missing neighbour.
        var m = new MeshData(name);
        for (int i = 0; i < profile.Count; i++)
        {
            var (z, r) = profile[i];
            var (zp, rp) = profile[Math.Max(0, i - 1)];
            var (zn, rn) = profile[Math.Min(profile.Count - 1, i + 1)];
            // The profile's outward normal: its tangent turned a quarter.
            var t = new Vector2(rn - rp, zn - zp);
            // For the cup's rim the tangent is (0.002, 0.006), which gives a normal of about
            // (0.95, -0.32): outwards and a little down, as fits a wall that widens upwards.
            var nn = Vector2.Normalize(new Vector2(t.Y, -t.X));
            // The first column is repeated at the full turn, so each row has segments + 1
            // vertices. The index sums below count on that width.
            for (int j = 0; j <= segments; j++)
            {
                float a = 2 * MathF.PI * j / segments;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                m.AddVertex(dir * r + new Vector3(0, 0, z), Vector3.Normalize(dir * nn.X + new Vector3(0, 0, nn.Y)));
            }
        }
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int j = 0; j < segments; j++)
            {
                // a is in row i and b straight above it in row i + 1. With 24 segments a row holds
                // 25 vertices, so i 1 and j 2 give a 27 and b 52. Where the upper row has radius
                // 0, the second triangle has no area.
                int a = i * (segments + 1) + j, b = a + segments + 1;
                m.AddTriangle(a, a + 1, b);
                m.AddTriangle(a + 1, b + 1, b);
            }
        return m;
    }

    public static MeshData Cylinder(string name, float r, float z0, float z1, int segments) => Frustum(name, r, r, z0, z1, segments);

    /// <summary>A closed cone stump along z with flat ends.</summary>
    public static MeshData Frustum(string name, float r0, float r1, float z0, float z1, int segments)
    {
        var m = new MeshData(name);
        // How far the wall's normal tilts up: 0 for a cylinder, about 0.54 for the fresh cone (7.5
        // mm over 14 mm). The lower limit avoids a division by zero when both ends are at the same
        // height. z1 is expected above z0, as the winding depends on it.
        float slope = (r0 - r1) / MathF.Max(1e-6f, z1 - z0);
        for (int j = 0; j <= segments; j++)
        {
            float a = 2 * MathF.PI * j / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var n = Vector3.Normalize(dir + new Vector3(0, 0, slope));
            m.AddVertex(dir * r0 + new Vector3(0, 0, z0), n);
            m.AddVertex(dir * r1 + new Vector3(0, 0, z1), n);
        }
        for (int j = 0; j < segments; j++)
        {
            // The wall's vertices alternate, bottom at 2j and top at 2j + 1, so the next column
            // starts two further on.
            int a = 2 * j;
            m.AddTriangle(a, a + 2, a + 1);
            m.AddTriangle(a + 1, a + 2, a + 3);
        }
        // The ends get vertices of their own, because sharing the wall's would blend the normals
        // and round off the edge. An end of radius 0 collapses to a point but still adds its
        // vertices and triangles.
        foreach (var (z, r, up) in new[] { (z0, r0, -1f), (z1, r1, 1f) })
        {
            int centre = m.AddVertex(new Vector3(0, 0, z), new Vector3(0, 0, up));
            int first = m.Positions.Count;
            for (int j = 0; j <= segments; j++)
            {
                float a = 2 * MathF.PI * j / segments;
                m.AddVertex(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z), new Vector3(0, 0, up));
            }
            // The bottom is wound the other way round from the top, so that both face outwards.
            for (int j = 0; j < segments; j++)
                if (up > 0) m.AddTriangle(centre, first + j, first + j + 1);
                else m.AddTriangle(centre, first + j + 1, first + j);
        }
        return m;
    }

    /// <summary>An axis-aligned box with flat faces.</summary>
    public static MeshData Box(string name, Vector3 min, Vector3 max)
    {
        var m = new MeshData(name);
        // Takes the corners in order round the face and splits it along the diagonal from a to c.
        // Each face has its own four vertices, as a corner shared by three faces could not hold
        // three flat normals.
        void Face(Vector3 n, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int i = m.AddVertex(a, n);
            m.AddVertex(b, n);
            m.AddVertex(c, n);
            m.AddVertex(d, n);
            m.AddTriangle(i, i + 1, i + 2);
            m.AddTriangle(i, i + 2, i + 3);
        }
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        Face(-Vector3.UnitZ, new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0));
        Face(Vector3.UnitZ, new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1));
        Face(-Vector3.UnitY, new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1));
        Face(Vector3.UnitY, new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0));
        Face(-Vector3.UnitX, new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0));
        Face(Vector3.UnitX, new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1));
        Primitives.FixWinding(m);
        return m;
    }

    /// <summary>A board in the x–z plane, <paramref name="halfWidth"/> to each side, from z 0 up to <paramref name="height"/>, rounded at the top.</summary>
    private static MeshData RoundedSlab(string name, float halfWidth, float height, float thickness)
    {
        // The outline runs anticlockwise in x and z, starting at the lower left: straight bottom
        // edge, right arc, left arc, 16 points in all. It is not closed by a repeated point; the
        // loops below wrap round with the modulo.
        var outline = new List<Vector2>();
        float r = 0.015f;
        outline.Add(new Vector2(-halfWidth, 0));
        outline.Add(new Vector2(halfWidth, 0));
        for (int i = 0; i <= 6; i++)
        {
            float a = MathF.PI / 2 * i / 6;
            // For the 50 by 55 mm board this arc goes from (50, 40) to (35, 55) mm, and the next
            // one from (-35, 55) to (-50, 40). Half width and height must both exceed the 15 mm
            // radius, or outline points would coincide or cross over.
            outline.Add(new Vector2(halfWidth - r + r * MathF.Cos(a), height - r + r * MathF.Sin(a)));
        }
        for (int i = 0; i <= 6; i++)
        {
            float a = MathF.PI / 2 + MathF.PI / 2 * i / 6;
            outline.Add(new Vector2(-halfWidth + r + r * MathF.Cos(a), height - r + r * MathF.Sin(a)));
        }
        var m = new MeshData(name);
        int n = outline.Count;
        foreach (var (y, sign) in new[] { (-thickness / 2, -1f), (thickness / 2, 1f) })
        {
            // A fan from the middle covers the face because the outline is convex and the middle
            // lies inside it.
            int centre = m.AddVertex(new Vector3(0, y, height / 2), new Vector3(0, sign, 0));
            int first = m.Positions.Count;
            foreach (var p in outline) m.AddVertex(new Vector3(p.X, y, p.Y), new Vector3(0, sign, 0));
            for (int i = 0; i < n; i++)
                if (sign > 0) m.AddTriangle(centre, first + i, first + (i + 1) % n);
                else m.AddTriangle(centre, first + (i + 1) % n, first + i);
        }
        int ring = m.Positions.Count;
        for (int i = 0; i < n; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % n];
            var edge = q - p;
            // The edge turned a quarter clockwise points outwards only because the outline runs
            // anticlockwise. The bottom edge, for example, goes along +x and gets the normal -z.
            var nn = Vector3.Normalize(new Vector3(edge.Y, 0, -edge.X));
            int k = m.AddVertex(new Vector3(p.X, -thickness / 2, p.Y), nn);
            m.AddVertex(new Vector3(p.X, thickness / 2, p.Y), nn);
            m.AddVertex(new Vector3(q.X, thickness / 2, q.Y), nn);
            m.AddVertex(new Vector3(q.X, -thickness / 2, q.Y), nn);
            m.AddTriangle(k, k + 1, k + 2);
            m.AddTriangle(k, k + 2, k + 3);
        }
        _ = ring;
        Primitives.FixWinding(m);
        return m;
    }
}
