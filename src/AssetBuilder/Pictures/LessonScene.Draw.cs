/*
 * Draws one moment of a lesson step in three passes over the same Shot, which supplies the camera,
 * the marks, the skin point with its frame, and the scale. DrawBase makes the renderer and the
 * still scene, DrawTools adds the tools and hands, and Labels writes text at projected scene
 * points. DrawTools picks where the tool stands and gets its pose from LessonMotion, which depends
 * on the time into the step and not on earlier frames. DrawToolAt then turns pose and place into
 * matrices through ToolWorld. Smoke is not drawn here: its puffs are added to a list that the
 * caller passes in.
 */
using System.Numerics;
using AcuAtlas.AssetBuilder.Ear;
using AcuAtlas.AssetBuilder.Meshes;
using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Pictures;

public sealed partial class LessonScene
{
    /// <summary>
    /// Degrees added to the pose's own tilt for tools on the ear; DrawToolAt drops it again for
    /// seeds and press needles.
    /// </summary>
    private const float EarTilt = 55f;

    /// <summary>What the step's camera sees without the moving tools: the model or the cut, the marks and the path.</summary>
    private Renderer DrawBase(Shot shot, int width, int height, int supersample)
    {
        var r = new Renderer(width, height, shot.Camera, supersample, shot.OrthoHeight);
        var step = shot.Step;
        switch (step.View)
        {
            case StepView.Body or StepView.Back:
                SceneDrawer.Draw(r, BuiltModels.Body.Root, Matrix4x4.Identity, p =>
                {
                    // Helpers are ruled out before the layer is looked at; of the rest only the
                    // "model_main" layer gets a style.
                    if (ModelLook.IsHelper(p)) return null;
                    return ModelLook.Layer(p) == "model_main" ? new PartStyle(ModelLook.OpaqueSkin) : null;
                });
                // Lengths are in metres: each ball has a radius of 3.5 mm and its centre 1 mm out
                // along the normal, so most of it shows above the skin.
                foreach (var m in shot.Marks) r.Sphere(m.At + m.Normal * 0.001f, 0.0035f, ModelLook.PointRed, 6);
                // A path needs two marks to have a leg. Its points are straight chords between
                // marks, so they are raised 4 mm off the skin and drawn on top, where a curve of
                // the back could otherwise hide them.
                if (step.View == StepView.Back && shot.Marks.Count > 1)
                {
                    var path = PathPoints(shot, 24).Select(p => p.At + p.N * 0.004f).ToList();
                    for (int i = 1; i < path.Count; i++) r.Segment(path[i - 1], path[i], ModelLook.Accent, 2.5f, 0.8f, onTop: true);
                }
                break;
            case StepView.Cut:
                DrawCut(r, LessonMotion.IsSideBySide(step.Motion));
                break;
            case StepView.Ear:
                {
                    // Point code to zone. ToDictionary throws if two points share a code, so codes
                    // must be unique.
                    var zoneOf = EarPoints.Load().ToDictionary(p => p.Code, p => p.Zone, StringComparer.Ordinal);
                    // The step's own point is known here only by its position; it stays null when
                    // the step has no mark, and then no point turns green.
                    var current = shot.Marks.Count > 0 ? shot.Marks[0].At : (Vector3?)null;
                    SceneDrawer.Draw(r, BuiltModels.Ear, Banners.EarWorld, p =>
                    {
                        // The named meshes must be sorted out first: a part that gets past these
                        // three tests is drawn as a point at its node's origin.
                        if (p.Node.Name == EarModel.SkinName) return new PartStyle(new Surface(ModelLook.Skin, 1, 0.3f, Cull: ModelLook.CullSkin));
                        if (p.Node.Name == EarModel.BoundaryName) return new PartStyle(new Surface(Surface.Rgb(58, 92, 150)), 1.4f);
                        if (p.Node.Name == EarModel.CartilageName || p.Node.Extras.ContainsKey("face")) return null;
                        var at = Vector3.Transform(Vector3.Zero, p.World);
                        // A node missing from the table yields a null zone. The ZoneName test
                        // keeps that null from matching a step that names no zone.
                        bool inZone = shot.ZoneName != null && zoneOf.GetValueOrDefault(p.Node.Name) == shot.Step.Zone;
                        // The squared limit of 1e-12 means one micrometre, enough to absorb
                        // rounding in the transform. This test precedes the zone test so that the
                        // current point stays green inside its own highlighted zone, and it is
                        // larger when no tool marks the place.
                        if (current is { } c && Vector3.DistanceSquared(c, at) < 1e-12f)
                            return new PartStyle(new Surface(Surface.Rgb(40, 200, 90)), AsPoint: true, PointRadius: EarGeometry.MarkerRadius * (shot.Step.HasTool ? 1.0f : 1.6f), PointMinPixels: 9);
                        if (inZone) return new PartStyle(new Surface(ModelLook.Accent), AsPoint: true, PointRadius: EarGeometry.MarkerRadius * 1.3f, PointMinPixels: 7);
                        return new PartStyle(new Surface(Surface.Rgb(200, 120, 110)), AsPoint: true, PointRadius: EarGeometry.MarkerRadius, PointMinPixels: 4);
                    });
                    break;
                }
        }
        return r;
    }

    /// <summary>The block of layers cut open towards the viewer (one, or two side by side).</summary>
    private static void DrawCut(Renderer r, bool twoSides)
    {
        // The block centres are the same offsets at which DrawTools sets the two needles, so both
        // must use CutSideOffset.
        var xs = twoSides ? new[] { -CutSideOffset, CutSideOffset } : new[] { 0f };
        // Labels repeats this half width of 0.052 to find the right edge of the block; change both
        // together.
        float half = twoSides ? 0.052f : CutHalfWidth;
        foreach (var x in xs)
        {
            // The skin is y = 0 and depth runs down to negative y. The layer whose top is 0 is the
            // skin, which gets the stronger shine.
            foreach (var (top, bottom, _, colour) in Layers)
                r.Mesh(LessonTools.Box("layer", new Vector3(x - half, bottom, 0), new Vector3(x + half, top, CutDepth)), Matrix4x4.Identity, new Surface(colour, 1, top == 0 ? 0.35f : 0.15f));
            // The skin's surface a shade lighter, and the muscle's fibres.
            r.Mesh(LessonTools.Box("surface", new Vector3(x - half, -0.0004f, 0), new Vector3(x + half, 0, CutDepth)), Matrix4x4.Identity, new Surface(ModelLook.Skin, 1, 0.35f));
            // Seven fibres run from 10.5 mm down to 27.3 mm deep (10.5 + 6 × 2.8), drawn 0.2 mm in
            // front of the cut face at z = 0 so that the face does not cover them.
            for (int i = 0; i < 7; i++)
            {
                float y = -0.0105f - i * 0.0028f;
                // The sine of the index gives each fibre its own slope of up to 1 mm, the same in
                // each frame, so the fibres do not flicker.
                r.Segment(new Vector3(x - half, y, -0.0002f), new Vector3(x + half, y + 0.001f * MathF.Sin(i), -0.0002f), Surface.Rgb(150, 62, 58), 1.2f, 0.6f);
            }
        }
    }

    /// <summary>Points along the step's path of marks, with the skin's normal there.</summary>
    private static List<(Vector3 At, Vector3 N)> PathPoints(Shot shot, int perLeg)
    {
        // Needs at least one mark, since the last one is read at the end.
        var list = new List<(Vector3, Vector3)>();
        var m = shot.Marks;
        if (m.Count == 1) return new List<(Vector3, Vector3)> { (m[0].At, m[0].Normal) };
        // Each leg adds its start but not its end, so a shared mark is not listed twice. Three
        // marks at 24 per leg give 2 × 24 + 1 = 49 points, the last added after the loop.
        for (int i = 0; i + 1 < m.Count; i++)
            for (int k = 0; k < perLeg; k++)
            {
                float t = k / (float)perLeg;
                list.Add((Vector3.Lerp(m[i].At, m[i + 1].At, t), Vector3.Normalize(Vector3.Lerp(m[i].Normal, m[i + 1].Normal, t))));
            }
        list.Add((m[^1].At, m[^1].Normal));
        return list;
    }

    /// <summary>Where along the path (0 first mark … 1 last) the tool is at this moment of the step.</summary>
    private static float PathPosition(string motion, float into, float length) => motion switch
    {
        // Strokes one way, lifted back.
        "scrape" => (into % 1.6f) / 1.6f,
        "move" => 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * into / MathF.Max(2f, length / 2)),
        _ => Math.Clamp(into / length, 0, 1),
    };

    /// <summary>
    /// Turns a path position from 0 to 1 into a skin point, its normal and the direction of travel.
    /// Legs have equal numbers of points whatever their length, so the tool spends the same share
    /// of s on a short leg as on a long one.
    /// </summary>
    private static (Vector3 At, Vector3 N, Vector3 Dir) AlongPath(Shot shot, float s)
    {
        var pts = PathPoints(shot, 24);
        if (pts.Count == 1) return (pts[0].At, pts[0].N, shot.U);
        float f = s * (pts.Count - 1);
        // Keeps the end of the path inside the last segment. With 49 points, s = 1 gives f = 48, i
        // is held at 47 and t becomes 1, which is exactly the last mark.
        int i = Math.Min(pts.Count - 2, (int)f);
        float t = f - i;
        var at = Vector3.Lerp(pts[i].At, pts[i + 1].At, t);
        var n = Vector3.Normalize(Vector3.Lerp(pts[i].N, pts[i + 1].N, t));
        var dir = pts[i + 1].At - pts[i].At;
        // Two marks at the same place leave no direction, and normalizing a zero vector would give
        // NaN, so the shot's own axis stands in.
        return (at, n, dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : shot.U);
    }

    /// <summary>
    /// Decides where the tool stands and how often it is drawn, then leaves each copy to
    /// DrawToolAt. The special cases return early and their order matters; what reaches the end is
    /// drawn once at the shot's point.
    /// </summary>
    private void DrawTools(Renderer r, Shot shot, float into, List<(Vector3 At, float Size)> smoke)
    {
        var step = shot.Step;
        if (!step.HasTool) return;
        float length = step.Seconds;
        if (LessonMotion.IsSideBySide(step.Motion))
        {
            for (int side = 0; side < 2; side++)
            {
                var pose = LessonMotion.Pose(step.Motion, step.Tool, into, length, side);
                var p = shot.P + Vector3.UnitX * (side == 0 ? -CutSideOffset : CutSideOffset);
                DrawToolAt(r, shot, step.Tool, step.Motion, pose, p, shot.N, shot.U, shot.V, into, smoke);
            }
            return;
        }
        var still = LessonMotion.Pose(step.Motion, step.Tool, into, length);
        // Must come before the path case, because FollowsPath also accepts "retain" and would send
        // a single cup travelling along the marks.
        if (step.View == StepView.Back && shot.Marks.Count > 1 && step.Motion == "retain")
        {
            // Cups left on every point of the path.
            foreach (var m in shot.Marks)
            {
                // The normal differs from mark to mark, so each cup needs a frame of its own
                // instead of the shot's.
                var (u, v) = Tangents(m.Normal, r.Camera.Position - m.At);
                DrawToolAt(r, shot, step.Tool, step.Motion, still, m.At, m.Normal, u, v, into, smoke);
            }
            return;
        }
        if (step.View == StepView.Back && shot.Marks.Count > 1 && LessonMotion.FollowsPath(step.Motion))
        {
            float s = PathPosition(step.Motion, into, length);
            var (at, n, dir) = AlongPath(shot, s);
            if (step.Motion == "scrape")
            {
                // The marks the board leaves behind it, darker as the step goes on.
                var trail = PathPoints(shot, 24);
                // Whole segments already passed: with 48 segments and s = 0.5, the first 24 are
                // drawn. Since s restarts with each stroke, so does the trail.
                int upto = (int)(s * (trail.Count - 1));
                for (int i = 1; i <= upto; i++)
                    r.Segment(trail[i - 1].At + trail[i - 1].N * 0.002f, trail[i].At + trail[i].N * 0.002f, Surface.Rgb(190, 50, 60), 9f * r.Height / 720f, 0.18f + 0.4f * still.Burn);
            }
            // The chord between marks need not lie in the skin. Taking away its part along the
            // normal leaves a direction in the tangent plane, at right angles to n as the frame
            // requires.
            var v = Vector3.Normalize(dir - Vector3.Dot(dir, n) * n);
            // In this order u, v and n form a right-handed frame; swapping the factors would
            // mirror the tool's meshes.
            var u = Vector3.Cross(v, n);
            // The board's flat faces look along the stroke; other tools keep the hand on the side towards the viewer.
            if (step.Tool != "board")
            {
                var toward = Tangents(n, r.Camera.Position - at);
                (u, v) = (toward.U, toward.V);
            }
            DrawToolAt(r, shot, step.Tool, step.Motion, still, at, n, u, v, into, smoke);
            return;
        }
        if (step.View == StepView.Cut && step.Tool == "board")
        {
            // Strokes across the cut, the board leaning into its way.
            float s = (into % 1.6f) / 1.6f;
            // The lean is set here, so the board stands at 45 degrees whatever the motion's own
            // tilt is.
            var pose = still with { Tilt = 45 };
            // Each stroke lasts 1.6 seconds and runs from -50 mm to +50 mm. The red strip below
            // ends at the same x, so at s = 0.25 both have reached -25 mm.
            var p = shot.P + Vector3.UnitX * (-0.05f + 0.1f * s);
            r.Mesh(LessonTools.Box("sha", new Vector3(-0.05f, -0.0004f, -0.0006f), new Vector3(-0.05f + 0.1f * s, 0.0001f, 0.0000f)), Matrix4x4.Identity, new Surface(Surface.Rgb(200, 70, 80), 0.35f + 0.4f * still.Burn));
            // A quarter turn of the frame puts the board's v axis along shot.U, as v follows the
            // stroke on a path. Negating V keeps the handedness.
            DrawToolAt(r, shot, step.Tool, step.Motion, pose, p, shot.N, -shot.V, shot.U, into, smoke);
            return;
        }
        DrawToolAt(r, shot, step.Tool, step.Motion, still, shot.P, shot.N, shot.U, shot.V, into, smoke);
    }

    /// <summary>The tool world matrix for a pose at a skin point: turned about its axis, pushed in, tilted, placed.</summary>
    private static Matrix4x4 ToolWorld(ToolPose pose, Vector3 p, Vector3 n, Vector3 u, Vector3 v, float scale, float extraTilt, bool spin)
    {
        // The rows are the images of the tool's x, y and z axes and of its origin. Its +z thus
        // points out of the skin, which is why a positive depth is a move along -z.
        var frame = new Matrix4x4(u.X, u.Y, u.Z, 0, v.X, v.Y, v.Z, 0, n.X, n.Y, n.Z, 0, p.X, p.Y, p.Z, 1);
        // Scaling does not reach translations that come after it in the product, so the slide and
        // the depth are multiplied by the scale themselves.
        var slide = Matrix4x4.CreateTranslation(pose.Slide.X * scale, pose.Slide.Y * scale, 0);
        // Vectors are rows, so the factors act from left to right. Pushing before tilting drives
        // the needle along its own leaning axis: 30 mm at a tilt of 75 degrees ends only about 7.8
        // mm below the skin. The slide comes after the tilt and so stays in the skin's plane.
        return Matrix4x4.CreateScale(scale) * (spin ? Matrix4x4.CreateRotationZ(pose.Spin) : Matrix4x4.Identity)
            * Matrix4x4.CreateTranslation(0, 0, -pose.Depth * scale) * Matrix4x4.CreateRotationY((pose.Tilt + extraTilt) * MathF.PI / 180) * slide * frame;
    }

    /// <summary>
    /// Draws one copy of the tool with what belongs to it: changes of the skin, the tool's parts,
    /// smoke, the holding hand and a helping hand. Things fixed to the skin use a pose without
    /// depth and tilt, so they stay put while the tool moves.
    /// </summary>
    private void DrawToolAt(Renderer r, Shot shot, string tool, string motion, ToolPose pose, Vector3 p, Vector3 n, Vector3 u, Vector3 v, float into, List<(Vector3 At, float Size)> smoke)
    {
        float k = shot.Scale;
        // An ear needle goes through the skin into the cartilage, not through the ear.
        if (shot.Step.View == StepView.Ear && pose.Depth > 0.002f) pose = pose with { Depth = 0.002f };
        float extra = shot.Step.View == StepView.Ear ? EarTilt : 0;
        if (tool is "seed" or "press-needle" && shot.Step.View == StepView.Ear) extra = 0;
        if (shot.Step.View == StepView.Body && tool is "hand") extra = 0;
        // The board leans about its own edge (see LessonTools.BoardLean), not about the skin's frame.
        var placing = tool == "board" ? pose with { Tilt = 0 } : pose;
        // Two matrices that differ only in spin: needle parts turn with the first, while other
        // parts, the smoke and the hand use the second.
        var world = ToolWorld(placing, p, n, u, v, k, extra, spin: true);
        var still = ToolWorld(placing, p, n, u, v, k, extra, spin: false);
        bool cupTool = tool.StartsWith("cup", StringComparison.Ordinal);
        // Warmth and redness of the skin under moxa and cups.
        if (tool is "moxa-stick" or "cone" or "cone-ginger" or "cone-garlic" or "cone-salt" or "moxa-box" or "warm-needle")
        {
            // Runs from 0.25 to 0.85 over the step, which takes the patch's opacity from about
            // 0.33 to 0.51.
            float warm = Math.Clamp(0.25f + into / shot.Step.Seconds * 0.6f, 0, 1);
            var patch = Primitives.Ellipsoid("warmth", Vector3.Zero, new Vector3(0.02f * k, 0.02f * k, 0.0006f * k), Quaternion.Identity, 4, 20);
            // The scale is 1 because the patch's radii already contain k. Halving the slide makes
            // the warmth follow a circling stick on a smaller ring, 7 mm where the stick's is 14
            // mm.
            var at = ToolWorld(pose with { Depth = 0, Tilt = 0, Spin = 0, Slide = pose.Slide * 0.5f }, p, n, u, v, 1, 0, false);
            r.Mesh(patch, at, new Surface(Surface.Rgb(232, 110, 100), 0.25f + 0.3f * warm, 0.2f));
        }
        // The raised skin shows only while the cup is within 1 mm of it, so a lifted cup leaves
        // none in the air.
        if (cupTool && LessonTools.Bulge(pose, tool == "cup-bleed") is { } bulge && pose.Depth >= -0.001f)
        {
            var at = ToolWorld(pose with { Depth = 0, Tilt = 0 }, p, n, u, v, k, 0, false);
            r.Mesh(bulge.Mesh, at, bulge.Surface);
            if (tool == "cup-bleed")
                for (int i = 0; i < 4; i++)
                {
                    float a = i * 1.7f;
                    // The drops sit on a 6 mm ring and rise with the suction, up to 7.5 mm, along
                    // with the skin drawn under the cup.
                    var drop = Vector3.Transform(new Vector3(0.006f * MathF.Cos(a), 0.006f * MathF.Sin(a), 0.0075f * pose.Suction), at);
                    r.Sphere(drop, 0.0016f * (0.6f + 0.4f * pose.Burn), LessonTools.Blood);
                }
        }
        // For "prick" Burn is the share of the step gone by, so the drop appears after 30 percent
        // of it. It then grows from 0.75 mm to 1.95 mm in radius, before scaling.
        if (motion == "prick" && pose.Burn > 0.3f)
        {
            var drop = Vector3.Transform(new Vector3(0, 0, 0.001f), ToolWorld(ToolPose.Still, p, n, u, v, k, 0, false));
            r.Sphere(drop, 0.0015f * k * Math.Clamp(pose.Burn * 1.5f, 0.5f, 1.3f), LessonTools.Blood);
        }
        foreach (var part in LessonTools.Build(tool, pose))
        {
            // The mesh name decides what twirls: a part that should turn with the needle must have
            // a name starting with "needle".
            bool turns = part.Mesh.Name.StartsWith("needle", StringComparison.Ordinal);
            r.Mesh(part.Mesh, turns ? world : still, part.Surface);
        }
        // Smoke from whatever glows.
        if (tool is "moxa-stick" or "cone" or "cone-ginger" or "cone-garlic" or "cone-salt" or "warm-needle" or "moxa-box")
        {
            // Where the tool glows, in its own coordinates along its axis: the stick at its
            // origin, the warm needle up on its handle.
            var source = tool switch
            {
                "moxa-stick" => new Vector3(0, 0, 0.0f),
                "warm-needle" => new Vector3(0, 0, LessonTools.ShaftLength(tool) + LessonTools.HandleLength * 0.7f),
                "moxa-box" => new Vector3(0, 0, 0.065f),
                _ => new Vector3(0, 0, 0.012f),
            };
            var origin = Vector3.Transform(source, still);
            // The stick's smoke rises round it from its lower end; world up is the model's +y.
            for (int i = 0; i < 6; i++)
            {
                // Six puffs share one cycle, a sixth apart. Each lives 1 / 0.6, about 1.7 seconds,
                // and then starts again at the source, so the stream looks steady at any moment of
                // the step.
                float age = ((into * 0.6f + i / 6f) % 1f);
                var drift = new Vector3(0.012f * MathF.Sin(i * 2.1f + into), 0.06f * age + (tool == "moxa-stick" ? 0.02f : 0), 0.006f * MathF.Cos(i * 1.3f)) * k;
                smoke.Add((origin + drift, (0.004f + 0.01f * age) * k));
            }
        }
        // Seen from behind, a hand over a cup or a board would hide it: the tool goes alone there.
        bool handHides = shot.Step.View == StepView.Back && (cupTool || tool == "board");
        // Null means that no hand holds the tool for this motion.
        var held = HandModel.GripFor(tool, motion);
        // On the ear the hand's own motions are a fingertip's.
        if (shot.Step.View == StepView.Ear && tool is "hand" or "thumb") held = Grip.Thumb;
        if (!handHides && held is { } grip)
        {
            var gp = LessonTools.GripPoint(tool, pose);
            float close = pose.Close;
            // In the cut and on the ear only the fingertips are built, as a whole hand would cover
            // what the picture is about.
            var hand = HandModel.Build(grip, close, tipsOnly: shot.Step.View is StepView.Cut or StepView.Ear);
            // A pressing hand sinks a little into the skin's give; a grasp lifts the fold.
            var lift = Matrix4x4.CreateTranslation(0, 0, -0.002f * pose.Press + 0.006f * pose.Lift * (grip == Grip.Grasp ? 1 : 0));
            // Read from left to right: to the grip point, press or lift, the board's lean, then
            // the tool's place. The lean is needed here because the board's tilt was taken out of
            // the matrix above.
            var handWorld = Matrix4x4.CreateTranslation(gp) * lift * (tool == "board" ? LessonTools.BoardLean(pose) : Matrix4x4.Identity) * still;
            // On the ear a hand to scale would hide the ear: only a small fingertip is drawn there, and one that
            // presses comes down on the point and lifts off again, so what it presses shows in between.
            if (shot.Step.View == StepView.Ear)
                handWorld = Matrix4x4.CreateScale(0.22f) * Matrix4x4.CreateTranslation(0, 0, motion == "press" ? (1 - pose.Press) * 0.012f : 0) * handWorld;
            // The hand follows only 8 percent of the needle's spin: half a turn of the needle
            // moves it by about 14 degrees, so the fingers seem to roll the handle.
            if (grip == Grip.Pen && tool is "needle" or "needle-long" or "tube" && motion is "twirl" or "bu-xie-twirl")
                handWorld = Matrix4x4.CreateRotationZ(pose.Spin * 0.08f) * handWorld;
            foreach (var part in hand) r.Mesh(part.Mesh, handWorld, part.Surface);
        }
        if (HandModel.HelperFor(motion) is { } helper)
        {
            // Takes the argument that carries pose.Close for the holding hand, so the helping hand
            // keeps one fixed shape through the step.
            float open = motion == "insert-stretch" ? 1 : 0;
            var at = ToolWorld(ToolPose.Still, p, n, u, v, k, 0, false);
            var offset = motion == "insert-nail" ? Matrix4x4.CreateTranslation(-0.0025f, 0, 0) : Matrix4x4.Identity;
            foreach (var part in HandModel.Build(helper, open, tipsOnly: shot.Step.View is StepView.Cut or StepView.Ear)) r.Mesh(part.Mesh, offset * at, part.Surface);
            if (motion == "insert-pinch")
                r.Mesh(Primitives.Ellipsoid("fold", Vector3.Zero, new Vector3(0.01f, 0.006f, 0.004f), Quaternion.Identity, 6, 14), at, new Surface(ModelLook.Skin, 1, 0.3f));
        }
        // Press starts to rise at 75 percent of the step, when the tip is already some 27 mm above
        // the skin, so the white ball grows over a point the needle has left.
        if (motion == "withdraw" && pose.Press > 0)
        {
            var at = ToolWorld(ToolPose.Still, p, n, u, v, k, 0, false);
            r.Sphere(Vector3.Transform(new Vector3(0.004f, 0, 0.004f), at), 0.005f * k * pose.Press, Surface.Rgb(250, 250, 250));
        }
    }

    /// <summary>The 2D labels of a step: point names, the layers of a cut, angles, the two forms, the tool's parts.</summary>
    private void Labels(Renderer r, Shot shot, float into, float s)
    {
        // Offsets and text sizes below are in pixels times s, while the anchors come from
        // projecting scene points; a label whose anchor does not project is skipped.
        var step = shot.Step;
        int w = r.Width;
        foreach (var m in shot.Marks)
        {
            if (r.Project(m.At) is not { } at) continue;
            var px = at.Pixel;
            bool many = shot.Marks.Count > 1;
            // A single tag goes 170 units to the right, or to the left once its point lies beyond
            // 62 percent of the width, where it could run off the picture. Several tags stay small
            // and close to their points.
            var tagAt = many ? new Vector2(px.X + 70 * s, px.Y - 26 * s) : new Vector2(px.X + (px.X > w * 0.62f ? -170 : 170) * s, px.Y - 90 * s);
            r.Line(px.X, px.Y, tagAt.X, tagAt.Y, 1.5f * s, ModelLook.TextSecondary, 0.9f);
            r.Tag(m.Title, tagAt.X, tagAt.Y, (many ? 16 : 20) * s, ModelLook.Text);
        }
        if (shot.ZoneName != null && r.Project(shot.P) is { } zp)
            r.Tag(shot.Heading, zp.Pixel.X, zp.Pixel.Y - 60 * s, 22 * s, ModelLook.Accent);
        switch (step.View)
        {
            case StepView.Cut:
                {
                    bool two = LessonMotion.IsSideBySide(step.Motion);
                    // The right edge of the rightmost block, from the same half widths that
                    // DrawCut uses.
                    float right = two ? 0.052f + CutSideOffset : CutHalfWidth;
                    foreach (var (top, bottom, name, _) in Layers)
                        if (r.Project(new Vector3(right, (top + bottom) / 2, 0)) is { } lp)
                            r.Text(name, lp.Pixel.X + 10 * s, lp.Pixel.Y + 6 * s, 17 * s, ModelLook.Text);
                    if (two)
                    {
                        for (int side = 0; side < 2; side++)
                            if (r.Project(new Vector3(side == 0 ? -CutSideOffset : CutSideOffset, 0.052f, 0)) is { } hp)
                            {
                                string text = step.Motion == "bu-xie-lift"
                                    ? side == 0 ? "补法 · 重插轻提 · 幅度小 · 频率慢" : "泻法 · 轻插重提 · 幅度大 · 频率快"
                                    : side == 0 ? "补法 · 拇指向前 · 角度小 · 用力轻" : "泻法 · 拇指向后 · 角度大 · 用力重";
                                // Pixel y grows downwards, so the maximum keeps the heading from
                                // going higher than 130 units below the top edge.
                                r.Tag(text, hp.Pixel.X, MathF.Max(130 * s, hp.Pixel.Y), 17 * s, side == 0 ? Surface.Rgb(40, 140, 80) : Surface.Rgb(200, 70, 60));
                            }
                    }
                    if (step.Motion is "angle-90" or "angle-45" or "angle-15" && r.Project(shot.P) is { } ep)
                    {
                        string text = step.Motion switch { "angle-90" => "直刺 90°", "angle-45" => "斜刺 45°", _ => "平刺 15°" };
                        // Measured from the skin, whereas a pose's tilt is measured from the
                        // normal: 15 degrees here goes with a tilt of 75 there.
                        float ang = step.Motion switch { "angle-90" => 90, "angle-45" => 45, _ => 15 } * MathF.PI / 180;
                        float rad = 70 * s;
                        // An arc from the skin's line to the needle.
                        for (int i = 0; i < 24; i++)
                        {
                            // The arc is made of 24 short chords, starting level with the point on
                            // its left and turning upwards; at 90 degrees it ends straight above
                            // it.
                            float a0 = ang * i / 24, a1 = ang * (i + 1) / 24;
                            r.Line(ep.Pixel.X - rad * MathF.Cos(a0), ep.Pixel.Y - rad * MathF.Sin(a0), ep.Pixel.X - rad * MathF.Cos(a1), ep.Pixel.Y - rad * MathF.Sin(a1), 2 * s, ModelLook.Accent);
                        }
                        r.Tag(text, ep.Pixel.X - rad - 70 * s, ep.Pixel.Y - 40 * s, 20 * s, ModelLook.Accent);
                    }
                    if (step.Motion is "lift" or "twirl" && r.Project(shot.P) is { } lp2)
                    {
                        string text = step.Motion == "lift" ? "上提 ↑ 下插 ↓  幅度3～5毫米" : "来回捻转  180°～360°";
                        r.Tag(text, lp2.Pixel.X - 250 * s, lp2.Pixel.Y - 150 * s, 18 * s, ModelLook.Accent);
                    }
                    if (step.Tool == "moxa-stick" && r.Project(shot.P) is { } mp)
                    {
                        // The measuring line stands for 25 mm above the skin, in the middle of the
                        // labelled 2 to 3 cm. If its upper end does not project, the line shrinks
                        // to nothing.
                        float top = r.Project(shot.P + Vector3.UnitY * 0.025f)?.Pixel.Y ?? mp.Pixel.Y;
                        float x = mp.Pixel.X - 60 * s;
                        r.Line(x, mp.Pixel.Y, x, top, 2 * s, ModelLook.Accent);
                        // Motions other than "mild" and "peck" get the circling text, so a new
                        // moxa motion in the cut needs its own case here.
                        r.Tag(step.Motion == "mild" ? "2～3厘米" : step.Motion == "peck" ? "忽近忽远" : "约3厘米 · 回旋", x - 70 * s, (mp.Pixel.Y + top) / 2, 18 * s, ModelLook.Accent);
                    }
                    break;
                }
            case StepView.Tool:
                {
                    var labels = step.Motion == "parts" ? LessonTools.Labels(step.Tool) : Array.Empty<ToolLabel>();
                    int i = 0;
                    // Label positions are in the tool's own coordinates, so they go through the
                    // pose of the same moment to stay on their parts.
                    var frame = ToolWorld(LessonMotion.Pose(step.Motion, step.Tool, into, step.Seconds), shot.P, shot.N, shot.U, shot.V, 1, 0, false);
                    foreach (var label in labels)
                    {
                        if (r.Project(Vector3.Transform(label.At, frame)) is not { } lp) continue;
                        // Tags alternate between two columns 40 units apart so that neighbours
                        // overlap less. Skipped labels do not advance i, which keeps the
                        // alternation regular.
                        float tx = r.Width * 0.62f + (i % 2) * 40 * s;
                        r.Line(lp.Pixel.X + 4 * s, lp.Pixel.Y, tx - 40 * s, lp.Pixel.Y, 1.5f * s, ModelLook.TextSecondary, 0.9f);
                        r.Tag(label.Text, tx, lp.Pixel.Y, 20 * s, ModelLook.Text);
                        i++;
                    }
                    break;
                }
        }
    }
}
