using System.Numerics;
using AcuAtlas.AssetBuilder.Geometry;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Meshes;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// The inner layers: bones under "Skeletal_", superficial muscles under "Muscular_", organs under "qg_".
/// Parts are simple parametric shapes placed by the body's proportions; every vertex is kept at least a few
/// millimetres inside the skin so that no part pokes through the opaque skin. Paired parts have one object per
/// side with the same name.
/// </summary>
public static class AnatomyLayers
{
    private const float Inset = 0.003f;

    public static readonly string[] TripleBurner = { "qg_shangjiao", "qg_zhongjiao", "qg_xiajiao" };

    public static void Add(SceneNode root, BodyBuild b)
    {
        var bones = root.Add("Skeletal_");
        var muscles = root.Add("Muscular_");
        var organs = root.Add("qg_");
        AddBones(bones, b);
        AddMuscles(muscles, b);
        AddOrgans(organs, b);
        DangerStructures.Add(organs, b);
    }

    private static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static MeshData Mirror(MeshData m, string name)
    {
        var r = new MeshData(name);
        r.Positions.AddRange(m.Positions.Select(M));
        r.Normals.AddRange(m.Normals.Select(M));
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            r.Indices.Add(m.Indices[i]);
            r.Indices.Add(m.Indices[i + 2]);
            r.Indices.Add(m.Indices[i + 1]);
        }
        return r;
    }

    private static MeshData Join(string name, params MeshData[] parts)
    {
        var m = new MeshData(name);
        foreach (var p in parts) m.Append(p, Matrix4x4.Identity);
        return m;
    }

    /// <summary>Pulls vertices that lie outside or too near the skin back under it.</summary>
    private static MeshData Inside(MeshData m, BodyBuild b, float inset = Inset)
    {
        for (int i = 0; i < m.Positions.Count; i++)
        {
            var p = m.Positions[i];
            for (int k = 0; k < 4; k++)
            {
                float d = b.Shape.Eval(p);
                if (d < -inset) break;
                var g = b.Shape.Gradient(p);
                float g2 = g.LengthSquared();
                if (g2 < 1e-10f) break;
                p -= g * ((d + inset * 1.2f) / g2);
            }
            m.Positions[i] = p;
        }
        return m;
    }

    private static void Part(SceneNode parent, string id, MeshData left, MaterialData mat, bool paired, bool collider = true)
    {
        var node = parent.Add(id);
        node.Mesh = left;
        node.Material = mat;
        if (collider) node.Extras[ModelKeys.Collider] = ModelKeys.ColliderMesh;
        if (!paired)
        {
            node.Extras[ModelKeys.Side] = "M";
            return;
        }
        node.Extras[ModelKeys.Side] = "L";
        var right = parent.Add(id);
        right.Mesh = Mirror(left, left.Name + "_r");
        right.Material = mat;
        if (collider) right.Extras[ModelKeys.Collider] = ModelKeys.ColliderMesh;
        right.Extras[ModelKeys.Side] = "R";
    }

    /// <summary>A smooth bone shape from blended primitives, polygonised on a 4.5 mm grid inside the given box.</summary>
    private static MeshData Blobs(string name, Blob[] blobs, Vector3 min, Vector3 max) =>
        SurfaceNets.Polygonise(name, new ImplicitShape(blobs), min, max, 0.0045f);

    private static MeshData Tube(string name, float r, params Vector3[] path) => Primitives.Tube(name, path, path.Select(_ => r).ToArray(), 10);

    private static MeshData Taper(string name, float r0, float r1, params Vector3[] path) =>
        Primitives.Tube(name, path, path.Select((_, i) => r0 + (r1 - r0) * i / Math.Max(1, path.Length - 1)).ToArray(), 10);

    private static MeshData Spindle(string name, Vector3 a, Vector3 c, float r, int n = 8)
    {
        var path = new Vector3[n + 1];
        var rad = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            path[i] = Vector3.Lerp(a, c, t);
            rad[i] = r * (0.25f + 0.75f * MathF.Sqrt(MathF.Max(0f, MathF.Sin(MathF.PI * t))));
        }
        return Primitives.Tube(name, path, rad, 12);
    }

    private static MeshData Ell(string name, Vector3 c, Vector3 r, Quaternion? q = null) => Primitives.Ellipsoid(name, c, r, q ?? Quaternion.Identity, 12, 18);

    private static Vector3 FrontAt(BodyBuild b, float x, float y, float depth) =>
        (b.Frames.ProjectFront(x, y) ?? throw new InvalidOperationException("front surface missing")) + new Vector3(0, 0, depth);

    // ---- bones ----------------------------------------------------------------------------------------------

    private static void AddBones(SceneNode g, BodyBuild b)
    {
        var mat = Materials.Bone;
        var c = BodyModel.HeadCentre;
        Part(g, "gg_skull", Inside(Blobs("gg_skull", new[]
        {
            Blob.Ellipsoid(c + new Vector3(0, 0.004f, 0), BodyModel.SkullRadii - new Vector3(0.008f), 0),
            Blob.Ellipsoid(new Vector3(0, 1.600f, -0.042f), new Vector3(0.046f, 0.042f, 0.042f), 0.02f),
            Blob.Cone(new Vector3(0.044f, 1.614f, -0.060f), new Vector3(0.066f, 1.616f, -0.010f), 0.006f, 0.005f, 0.01f),
            Blob.Cone(new Vector3(-0.044f, 1.614f, -0.060f), new Vector3(-0.066f, 1.616f, -0.010f), 0.006f, 0.005f, 0.01f),
            Blob.Cone(new Vector3(-0.040f, 1.570f, -0.055f), new Vector3(0.040f, 1.570f, -0.055f), 0.012f, 0.012f, 0.02f),
            Blob.Sphere(new Vector3(0.031f, 1.637f, -0.088f), 0.017f, 0.006f, subtract: true),
            Blob.Sphere(new Vector3(-0.031f, 1.637f, -0.088f), 0.017f, 0.006f, subtract: true),
            // The orbits: widest a little behind the rim, reaching back about 45 mm to the optic canal, so that a
            // needle can pass along the floor (ST1), the medial wall (BL1) or from below and outside (EX-HN7).
            Blob.Ellipsoid(DangerStructures.OrbitCentre, DangerStructures.OrbitRadii, 0.004f, null, subtract: true),
            Blob.Ellipsoid(DangerStructures.OrbitCentre * new Vector3(-1, 1, 1), DangerStructures.OrbitRadii, 0.004f, null, subtract: true),
            // Below the external occipital protuberance the squama turns forward to the foramen magnum, leaving
            // the suboccipital gap between the occiput and the atlas that GV15, GV16 and GB20 are needled into.
            Blob.Ellipsoid(new Vector3(0, 1.555f, 0.090f), new Vector3(0.075f, 0.068f, 0.070f), 0.004f, null, subtract: true),
            Blob.Ellipsoid(new Vector3(0, 1.603f, -0.088f), new Vector3(0.009f, 0.014f, 0.012f), 0.004f, null, subtract: true),
        }, new Vector3(-0.09f, 1.53f, -0.11f), new Vector3(0.09f, 1.76f, 0.12f)), b, 0.004f), mat, false);
        Part(g, "gg_mandible", Inside(Tube("gg_mandible", 0.007f,
            new Vector3(-0.052f, 1.592f, 0.000f), new Vector3(-0.054f, 1.545f, -0.004f), new Vector3(-0.036f, 1.527f, -0.052f),
            new Vector3(0, 1.521f, -0.070f), new Vector3(0.036f, 1.527f, -0.052f), new Vector3(0.054f, 1.545f, -0.004f), new Vector3(0.052f, 1.592f, 0.000f)), b), mat, false);

        var cerv = new List<MeshData>();
        for (int i = 0; i < 7; i++)
        {
            float y = 1.600f - i * 0.019f;
            // The bodies in front, the arches behind the canal that holds the cord. The arch of the atlas is small
            // and low, so that GV16 above it and GV15 below it both lead into the canal.
            cerv.Add(Ell("c" + i, new Vector3(0, y, 0.014f), new Vector3(0.016f, 0.007f, 0.013f)));
            if (i == 0) cerv.Add(Taper("cs0", 0.0025f, 0.0025f, new Vector3(0, 1.5965f, 0.041f), new Vector3(0, 1.5945f, 0.046f)));
            else cerv.Add(Taper("cs" + i, 0.004f, 0.003f, new Vector3(0, y, 0.042f), new Vector3(0, y - 0.006f, i == 6 ? 0.058f : 0.046f)));
        }
        Part(g, "gg_cervical_vertebrae", Inside(Join("gg_cervical_vertebrae", cerv.ToArray()), b), mat, false);

        var thor = new List<MeshData>();
        for (int i = 1; i <= 12; i++)
        {
            float tip = BodyModel.SpinousY("T" + i);
            float y = tip + 0.018f;
            thor.Add(Ell("t" + i, new Vector3(0, y, 0.030f), new Vector3(0.019f, 0.009f, 0.017f)));
            thor.Add(Taper("ts" + i, 0.004f, 0.003f, new Vector3(0, y, 0.061f), new Vector3(0, tip, 0.072f)));
            thor.Add(Tube("tt" + i, 0.003f, new Vector3(-0.028f, y, 0.058f), new Vector3(0.028f, y, 0.058f)));
        }
        Part(g, "gg_thoracic_vertebrae", Inside(Join("gg_thoracic_vertebrae", thor.ToArray()), b), mat, false);

        var lum = new List<MeshData>();
        for (int i = 1; i <= 5; i++)
        {
            float tip = BodyModel.SpinousY("L" + i);
            float y = tip + 0.012f;
            lum.Add(Ell("l" + i, new Vector3(0, y, 0.025f), new Vector3(0.025f, 0.012f, 0.021f)));
            lum.Add(Taper("ls" + i, 0.005f, 0.004f, new Vector3(0, y, 0.045f), new Vector3(0, tip, 0.068f)));
            lum.Add(Tube("lt" + i, 0.003f, new Vector3(-0.035f, y, 0.040f), new Vector3(0.035f, y, 0.040f)));
        }
        Part(g, "gg_lumbar_vertebrae", Inside(Join("gg_lumbar_vertebrae", lum.ToArray()), b), mat, false);
        Part(g, "gg_sacrum", Inside(Join("gg_sacrum",
            Ell("sacrum", new Vector3(0, 0.935f, 0.058f), new Vector3(0.042f, 0.055f, 0.016f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f)),
            Taper("coccyx", 0.008f, 0.004f, new Vector3(0, 0.885f, 0.070f), new Vector3(0, 0.870f, 0.060f))), b), mat, false);

        // Ribs follow the trunk's cross-section, from the spine round to the sternum or the costal margin.
        var ribs = new List<MeshData>();
        for (int i = 1; i <= 12; i++)
        {
            var path = new List<Vector3>();
            for (float a = 168; a > RibEndAngle(i); a -= 6) path.Add(RibPoint(b.Frames.Trunk, i, a));
            path.Add(RibPoint(b.Frames.Trunk, i, RibEndAngle(i)));
            ribs.Add(Tube("rib" + i, 0.0045f, path.ToArray()));
        }
        Part(g, "gg_ribs", Inside(Join("gg_ribs", ribs.ToArray()), b), mat, true);

        var st1 = FrontAt(b, 0, 1.410f, 0.012f);
        var st2 = FrontAt(b, 0, 1.340f, 0.012f);
        var st3 = FrontAt(b, 0, BodyModel.XiphoidY + 0.01f, 0.012f);
        Part(g, "gg_sternum", Inside(Join("gg_sternum",
            Ell("manubrium", st1, new Vector3(0.022f, 0.022f, 0.006f)),
            Taper("body", 0.014f, 0.010f, st1 + new Vector3(0, -0.015f, 0), st2, st3),
            Taper("xiphoid", 0.006f, 0.003f, st3, st3 + new Vector3(0, -0.025f, 0.01f))), b), mat, false);
        Part(g, "gg_clavicle", Inside(Tube("gg_clavicle", 0.006f,
            new Vector3(0.024f, 1.438f, -0.052f), new Vector3(0.070f, 1.442f, -0.040f), new Vector3(0.120f, 1.446f, -0.030f), new Vector3(0.168f, 1.446f, -0.008f)), b), mat, true);
        Part(g, "gg_scapula", Inside(Blobs("gg_scapula", new[]
        {
            Blob.Cone(BodyModel.ScapulaSuperiorAngle, BodyModel.ScapulaInferiorAngle, 0.005f, 0.006f, 0),
            Blob.Cone(BodyModel.ScapulaInferiorAngle, new Vector3(0.158f, 1.392f, 0.042f), 0.006f, 0.007f, 0.01f),
            Blob.Cone(BodyModel.ScapulaSuperiorAngle, new Vector3(0.150f, 1.420f, 0.048f), 0.004f, 0.005f, 0.01f),
            Blob.Ellipsoid(new Vector3(0.100f, 1.375f, 0.064f), new Vector3(0.040f, 0.052f, 0.004f), 0.015f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)),
            Blob.Cone(BodyModel.ScapulaSpineRoot, BodyModel.AcromionAngle, 0.005f, 0.007f, 0.008f),
            Blob.Ellipsoid(BodyModel.ShoulderJoint + new Vector3(-0.014f, 0, 0.004f), new Vector3(0.006f, 0.017f, 0.013f), 0.01f),
            Blob.Cone(BodyModel.ShoulderJoint + new Vector3(-0.020f, 0.020f, -0.005f), BodyModel.ShoulderJoint + new Vector3(-0.008f, 0.018f, -0.035f), 0.005f, 0.004f, 0.006f),
        }, new Vector3(0.04f, 1.27f, -0.03f), new Vector3(0.20f, 1.47f, 0.09f)), b), mat, true);

        var sh = BodyModel.ShoulderJoint;
        var el = BodyModel.Elbow;
        var wr = BodyModel.Wrist;
        Part(g, "gg_humerus", Inside(Join("gg_humerus",
            Primitives.Ellipsoid("head", sh, new Vector3(0.022f), Quaternion.Identity, 10, 14),
            Taper("shaft", 0.012f, 0.010f, sh, Vector3.Lerp(sh, el, 0.5f), el + new Vector3(0, 0.02f, 0)),
            Ell("condyles", el + new Vector3(0, 0.008f, 0), new Vector3(0.030f, 0.010f, 0.012f))), b), mat, true);
        var lat = BodyModel.HandRadial;
        Part(g, "gg_radius", Inside(Taper("gg_radius", 0.007f, 0.011f, el + lat * 0.018f, Vector3.Lerp(el, wr, 0.5f) + lat * 0.012f, wr + lat * 0.012f), b), mat, true);
        Part(g, "gg_ulna", Inside(Taper("gg_ulna", 0.010f, 0.006f, el - lat * 0.012f + new Vector3(0, 0.01f, 0.022f), Vector3.Lerp(el, wr, 0.5f) - lat * 0.012f + new Vector3(0, 0, 0.008f), wr - lat * 0.014f), b), mat, true);

        var hand = new List<MeshData> { Ell("carpals", wr + BodyModel.ArmAxis * 0.015f, new Vector3(0.026f, 0.014f, 0.010f), BodyModel.Frame(BodyModel.ArmAxis, lat)) };
        var th = BodyModel.Thumb();
        hand.Add(Taper("th", 0.005f, 0.004f, th[0], th[1], th[2], th[3]));
        foreach (var (mcp, dir, len, _) in BodyModel.Fingers())
        {
            hand.Add(Taper("mc", 0.0045f, 0.0045f, wr + BodyModel.ArmAxis * 0.025f + (mcp - wr - BodyModel.ArmAxis * Vector3.Dot(mcp - wr, BodyModel.ArmAxis)) * 0.7f, mcp));
            hand.Add(Taper("ph", 0.0042f, 0.003f, mcp + dir * 0.004f, mcp + dir * len[0], mcp + dir * (len[0] + len[1]), mcp + dir * (len[0] + len[1] + len[2] - 0.006f)));
        }
        Part(g, "gg_hand", Inside(Join("gg_hand", hand.ToArray()), b, 0.002f), mat, true);

        var hj = BodyModel.HipJoint;
        var ischial = new Vector3(0.058f, 0.850f, 0.030f);
        var symphysis = new Vector3(0.007f, 0.892f, -0.052f);
        Part(g, "gg_pelvis", Inside(Blobs("gg_pelvis", new[]
        {
            Blob.Ellipsoid(new Vector3(0.098f, 0.990f, 0.012f), new Vector3(0.010f, 0.055f, 0.050f), 0, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.55f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.30f)),
            Blob.Cone(new Vector3(0.070f, 1.030f, 0.055f), new Vector3(0.125f, 1.040f, -0.005f), 0.007f, 0.007f, 0.015f),
            Blob.Cone(new Vector3(0.125f, 1.040f, -0.005f), BodyModel.AnteriorSuperiorIliacSpine, 0.007f, 0.006f, 0.01f),
            Blob.Cone(new Vector3(0.070f, 1.030f, 0.055f), new Vector3(0.036f, 0.975f, 0.058f), 0.010f, 0.010f, 0.015f),
            Blob.Sphere(hj + new Vector3(0.004f, 0.002f, 0), 0.027f, 0.015f),
            Blob.Sphere(hj + new Vector3(0.012f, 0, 0), 0.023f, 0.004f, subtract: true),
            Blob.Cone(hj + new Vector3(-0.010f, -0.012f, 0.012f), ischial, 0.010f, 0.011f, 0.01f),
            Blob.Cone(hj + new Vector3(-0.012f, 0.004f, -0.018f), symphysis, 0.008f, 0.007f, 0.01f),
            Blob.Cone(symphysis, ischial, 0.006f, 0.008f, 0.008f),
        }, new Vector3(0.004f, 0.82f, -0.08f), new Vector3(0.16f, 1.06f, 0.08f)), b), mat, true);
        var hip = BodyModel.HipJoint;
        var knee = BodyModel.Knee;
        var troch = new Vector3(0.150f, 0.915f, 0.008f);
        Part(g, "gg_femur", Inside(Join("gg_femur",
            Primitives.Ellipsoid("head", hip, new Vector3(0.023f), Quaternion.Identity, 10, 14),
            Taper("neck", 0.014f, 0.016f, hip, troch),
            Taper("shaft", 0.016f, 0.013f, troch, Vector3.Lerp(troch, knee, 0.5f), knee + new Vector3(0, 0.03f, 0)),
            Ell("condyles", knee + new Vector3(0, 0.008f, 0.004f), new Vector3(0.038f, 0.020f, 0.026f))), b), mat, true);
        Part(g, "gg_patella", Inside(Ell("gg_patella", new Vector3(0.088f, 0.515f, -0.034f), new Vector3(0.019f, 0.023f, 0.008f)), b, 0.002f), mat, true);
        var ank = BodyModel.Ankle;
        Part(g, "gg_tibia", Inside(Join("gg_tibia",
            Ell("plateau", new Vector3(0.086f, 0.470f, 0.000f), new Vector3(0.036f, 0.016f, 0.026f)),
            // The shaft lies in the front and inner part of the leg, its crest under the skin of the shin; the
            // muscles of the front of the leg lie beside it, lateral to the crest.
            Taper("shaft", 0.015f, 0.010f, new Vector3(0.080f, 0.462f, -0.010f), new Vector3(0.073f, 0.280f, -0.006f), new Vector3(0.071f, 0.100f, 0.016f)),
            Ell("malleolus", new Vector3(0.066f, BodyModel.MedialMalleolusY, 0.022f), new Vector3(0.007f, 0.012f, 0.010f))), b), mat, true);
        Part(g, "gg_fibula", Inside(Taper("gg_fibula", 0.008f, 0.007f, BodyModel.FibulaHead, new Vector3(0.108f, 0.260f, 0.022f), new Vector3(0.104f, BodyModel.LateralMalleolusY, 0.030f)), b), mat, true);
        var foot = new List<MeshData>
        {
            Ell("talus", ank + new Vector3(0, -0.015f, -0.005f), new Vector3(0.018f, 0.014f, 0.022f)),
            Ell("calcaneus", new Vector3(0.090f, 0.030f, 0.045f), new Vector3(0.018f, 0.020f, 0.030f)),
            Ell("midfoot", new Vector3(0.098f, 0.035f, -0.030f), new Vector3(0.030f, 0.014f, 0.025f)),
        };
        foreach (var (bs, tip, r) in BodyModel.Toes())
        {
            var mtStart = new Vector3(bs.X * 0.7f + 0.098f * 0.3f, 0.036f, -0.045f);
            foot.Add(Taper("mt", 0.0045f, 0.005f, mtStart, bs));
            foot.Add(Taper("tp", r * 0.45f, r * 0.35f, bs, tip - Vector3.Normalize(tip - bs) * 0.006f));
        }
        Part(g, "gg_foot", Inside(Join("gg_foot", foot.ToArray()), b, 0.002f), mat, true);
    }

    /// <summary>Where rib i ends, as an angle round the trunk (0 front, 90 side): the sternum, the costal margin, or the free ends of ribs 11 and 12.</summary>
    public static float RibEndAngle(int i) => i <= 7 ? 12f : i <= 10 ? 22f + (i - 7) * 10 : 75f + (i - 11) * 25;

    /// <summary>A point on the middle line of rib i, at an angle round the trunk between the spine (168) and its end.</summary>
    public static Vector3 RibPoint(TrunkLoft trunk, int i, float angleDeg)
    {
        float t = (168 - angleDeg) / (168 - RibEndAngle(i));
        float y = BodyModel.RibBackY(i) - 0.02f - BodyModel.RibFall(i) * MathF.Sin(t * MathF.PI / 2);
        var s = trunk.Section(y);
        float rad = angleDeg * MathF.PI / 180;
        float scale = RibScale(i, angleDeg);
        float depth = MathF.Cos(rad) > 0 ? s.Front : s.Back;
        return new Vector3(MathF.Sin(rad) * s.A * scale, y, s.Cz - MathF.Cos(rad) * depth * scale);
    }

    /// <summary>
    /// How far out rib i lies at an angle round the trunk, as a share of the trunk's outline: the cage is flatter
    /// than the skin in front, where the pectoral muscles lie on it, so that the chest wall is about 4 cm thick in
    /// the midclavicular line and thinner beside the sternum and at the side.
    /// </summary>
    public static float RibScale(int i, float angleDeg)
    {
        float s = 0.86f - 0.05f * (i - 1) / 11f;
        // Under the pectorals: most at about 40° round from the midline, none at the sternum's edge or the side.
        float k = angleDeg <= 14 || angleDeg >= 95 ? 0 : MathF.Sin((angleDeg - 14) / (95 - 14) * MathF.PI);
        return s - 0.13f * k * k * (i <= 7 ? 1f : 0.5f);
    }

    // ---- muscles --------------------------------------------------------------------------------------------

    private static void AddMuscles(SceneNode g, BodyBuild b)
    {
        var sh = BodyModel.ShoulderJoint;
        var el = BodyModel.Elbow;
        var wr = BodyModel.Wrist;
        var front = -Vector3.UnitZ;
        var back = Vector3.UnitZ;
        var any = Vector3.Zero;
        MuscleShells.Region R(string id, Blob mask, Vector3 facing, float min = 0.15f) => new(id, mask, facing, facing == Vector3.Zero ? -1 : min);
        var regions = new List<MuscleShells.Region>
        {
            R("jr_sternocleidomastoid", Blob.Cone(new Vector3(0.066f, 1.590f, 0.028f), new Vector3(0.022f, 1.445f, -0.050f), 0.022f, 0.020f, 0), any),
            R("jr_deltoid", Blob.Ellipsoid(new Vector3(0.205f, 1.375f, 0.008f), new Vector3(0.065f, 0.090f, 0.075f), 0, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f)), any),
            R("jr_pectoralis_major", Blob.Ellipsoid(new Vector3(0.080f, 1.335f, -0.070f), new Vector3(0.090f, 0.072f, 0.070f), 0), front),
            R("jr_trapezius", Blob.Ellipsoid(new Vector3(0.030f, 1.400f, 0.060f), new Vector3(0.120f, 0.140f, 0.080f), 0), back, 0.2f),
            R("jr_latissimus_dorsi", Blob.Ellipsoid(new Vector3(0.105f, 1.190f, 0.050f), new Vector3(0.080f, 0.130f, 0.080f), 0), back, 0.1f),
            R("jr_rectus_abdominis", Blob.Ellipsoid(new Vector3(0.030f, 1.120f, -0.090f), new Vector3(0.045f, 0.175f, 0.060f), 0), front, 0.5f),
            R("jr_external_oblique", Blob.Ellipsoid(new Vector3(0.120f, 1.110f, -0.020f), new Vector3(0.075f, 0.120f, 0.110f), 0), any),
            R("jr_biceps_brachii", Blob.Cone(Vector3.Lerp(sh, el, 0.2f), el + new Vector3(0, 0.015f, 0), 0.07f, 0.06f, 0), front, 0.35f),
            R("jr_triceps_brachii", Blob.Cone(Vector3.Lerp(sh, el, 0.15f), el + new Vector3(0, 0.010f, 0), 0.07f, 0.06f, 0), back, 0.2f),
            R("jr_forearm_flexors", Blob.Cone(el + BodyModel.ArmAxis * 0.01f, wr - BodyModel.ArmAxis * 0.03f, 0.07f, 0.05f, 0), front, 0.1f),
            R("jr_forearm_extensors", Blob.Cone(el + BodyModel.ArmAxis * 0.01f, wr - BodyModel.ArmAxis * 0.03f, 0.07f, 0.05f, 0), back, -0.05f),
            R("jr_gluteus_maximus", Blob.Ellipsoid(new Vector3(0.080f, 0.880f, 0.070f), new Vector3(0.095f, 0.100f, 0.090f), 0), back, 0.2f),
            R("jr_sartorius", Blob.Cone(new Vector3(0.125f, 0.955f, -0.060f), new Vector3(0.062f, 0.600f, -0.030f), 0.016f, 0.016f, 0), any),
            R("jr_adductors", Blob.Cone(new Vector3(0.050f, 0.860f, 0.000f), new Vector3(0.060f, 0.560f, 0.000f), 0.045f, 0.030f, 0), -Vector3.UnitX, 0.3f),
            R("jr_quadriceps_femoris", Blob.Cone(new Vector3(0.105f, 0.880f, -0.030f), new Vector3(0.090f, 0.545f, -0.040f), 0.090f, 0.070f, 0), front, -0.2f),
            R("jr_hamstrings", Blob.Cone(new Vector3(0.085f, 0.800f, 0.050f), new Vector3(0.090f, 0.510f, 0.030f), 0.090f, 0.070f, 0), back, 0.1f),
            R("jr_gastrocnemius", Blob.Ellipsoid(new Vector3(0.088f, 0.360f, 0.030f), new Vector3(0.060f, 0.130f, 0.060f), 0), back, 0.2f),
            R("jr_tibialis_anterior", Blob.Cone(new Vector3(0.102f, 0.450f, -0.010f), new Vector3(0.088f, 0.120f, -0.005f), 0.035f, 0.025f, 0), Vector3.Normalize(new Vector3(0.5f, 0, -1)), 0.35f),
        };
        // The shells follow a coarser copy of the skin (about 9 mm) to keep the layer light.
        var coarse = SurfaceNets.Polygonise("muscle_base", b.Shape, new Vector3(0, -0.01f, -0.23f), new Vector3(0.46f, 1.78f, 0.17f), 0.009f);
        var shells = MuscleShells.Build(coarse, regions);
        foreach (var r in regions) Part(g, r.Id, Inside(shells[r.Id], b, 0.0012f), Materials.Muscle, true);
    }

    // ---- organs ---------------------------------------------------------------------------------------------

    private static void AddOrgans(SceneNode g, BodyBuild b)
    {
        void One(string id, MeshData m, MaterialData mat) => Part(g, id, Inside(m, b, 0.01f), mat, false);
        void Two(string id, MeshData m, MaterialData mat) => Part(g, id, Inside(m, b, 0.01f), mat, true);
        One("qg_brain", Ell("qg_brain", BodyModel.HeadCentre + new Vector3(0, 0.013f, 0.006f), new Vector3(0.062f, 0.056f, 0.080f)), Materials.Organ("brain", 225, 190, 185));
        // The lung fills its pleural sac, a little inside the pleura.
        Two("qg_lung", DangerStructures.PleuralSac(b.Frames.Trunk, 0.0085f, "qg_lung"), Materials.Organ("lung", 215, 150, 160));
        One("qg_heart", Ell("qg_heart", new Vector3(0.022f, 1.262f, -0.030f), new Vector3(0.048f, 0.058f, 0.042f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f)), Materials.Organ("heart", 165, 55, 65));
        One("qg_liver", Ell("qg_liver", new Vector3(-0.045f, 1.185f, -0.005f), new Vector3(0.095f, 0.048f, 0.068f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.15f)), Materials.Organ("liver", 125, 55, 45));
        One("qg_gallbladder", Ell("qg_gallbladder", new Vector3(-0.060f, 1.150f, -0.055f), new Vector3(0.011f, 0.024f, 0.011f)), Materials.Organ("gallbladder", 85, 135, 65));
        One("qg_spleen", Ell("qg_spleen", new Vector3(0.100f, 1.185f, 0.040f), new Vector3(0.022f, 0.048f, 0.028f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f)), Materials.Organ("spleen", 120, 60, 95));
        One("qg_stomach", Primitives.Tube("qg_stomach", new[] { new Vector3(0.020f, 1.245f, -0.010f), new Vector3(0.068f, 1.215f, -0.012f), new Vector3(0.072f, 1.160f, -0.020f), new Vector3(0.030f, 1.128f, -0.026f), new Vector3(-0.020f, 1.138f, -0.020f) }, new[] { 0.018f, 0.030f, 0.030f, 0.024f, 0.014f }, 14), Materials.Organ("stomach", 205, 145, 115));
        One("qg_pancreas", Taper("qg_pancreas", 0.013f, 0.008f, new Vector3(-0.035f, 1.125f, 0.010f), new Vector3(0.030f, 1.140f, 0.015f), new Vector3(0.085f, 1.155f, 0.025f)), Materials.Organ("pancreas", 225, 195, 125));
        var coil = new List<Vector3>();
        for (int row = 0; row < 6; row++)
        {
            float y = 1.065f - row * 0.022f;
            for (int k = 0; k <= 8; k++)
            {
                float t = k / 8f;
                float x = (row % 2 == 0 ? -0.056f + 0.112f * t : 0.056f - 0.112f * t);
                coil.Add(new Vector3(x, y + 0.006f * MathF.Sin(t * MathF.PI * 4), -0.022f + 0.008f * MathF.Cos(t * MathF.PI * 3 + row)));
            }
        }
        One("qg_small_intestine", Primitives.Tube("qg_small_intestine", coil, coil.Select(_ => 0.011f).ToArray(), 10), Materials.Organ("small_intestine", 225, 165, 145));
        One("qg_large_intestine", Tube("qg_large_intestine", 0.018f, new Vector3(-0.085f, 0.945f, -0.010f), new Vector3(-0.090f, 1.020f, -0.010f), new Vector3(-0.082f, 1.100f, -0.012f),
            new Vector3(0.000f, 1.105f, -0.038f), new Vector3(0.082f, 1.105f, -0.012f), new Vector3(0.092f, 1.020f, -0.005f), new Vector3(0.080f, 0.950f, -0.010f), new Vector3(0.030f, 0.925f, -0.015f), new Vector3(0.005f, 0.930f, 0.030f)), Materials.Organ("large_intestine", 170, 125, 95));
        Two("qg_kidney", Ell("qg_kidney", new Vector3(0.058f, 1.140f, 0.014f), new Vector3(0.024f, 0.045f, 0.020f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f)), Materials.Organ("kidney", 140, 60, 55));
        One("qg_bladder", Ell("qg_bladder", new Vector3(0, 0.935f, -0.010f), new Vector3(0.036f, 0.032f, 0.026f)), Materials.Organ("bladder", 205, 195, 115));
        // The three burners are regions, drawn as faint volumes and never picked.
        Part(g, "qg_shangjiao", Inside(Ell("qg_shangjiao", new Vector3(0, 1.305f, 0), new Vector3(0.125f, 0.115f, 0.080f)), b, 0.012f), Materials.Organ("shangjiao", 255, 170, 120, transparent: true), false, collider: false);
        Part(g, "qg_zhongjiao", Inside(Ell("qg_zhongjiao", new Vector3(0, 1.150f, 0), new Vector3(0.120f, 0.060f, 0.075f)), b, 0.012f), Materials.Organ("zhongjiao", 255, 220, 120, transparent: true), false, collider: false);
        Part(g, "qg_xiajiao", Inside(Ell("qg_xiajiao", new Vector3(0, 0.985f, 0), new Vector3(0.120f, 0.075f, 0.070f)), b, 0.012f), Materials.Organ("xiajiao", 150, 210, 255, transparent: true), false, collider: false);
    }
}
