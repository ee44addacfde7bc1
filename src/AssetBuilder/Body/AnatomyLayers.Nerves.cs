using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Meshes;

namespace AcuAtlas.AssetBuilder.Body;

public static partial class AnatomyLayers
{
    /// <summary>
    /// The main nerves along their courses: the brachial plexus and its branches down the arm, the intercostal
    /// nerves under the ribs, the lumbar and sacral nerves of the leg, the facial nerve fanning out of the parotid
    /// and the greater occipital nerve on the back of the head.
    /// </summary>
    private static void AddNerves(SceneNode g, SceneNode vessels, Ctx ctx)
    {
        var b = ctx.B;
        var n = Materials.Nerve;
        Vector3 P(string id, float depth) => ctx.P(id, depth);
        void C(string id, bool paired, float r0, float r1, params Vector3[] pts) => Part(ctx, g, id, Course(id, r0, r1, 8, pts), n, paired, inset: 0.0015f);
        void Tree(string id, float r, params Vector3[][] branches) =>
            Part(ctx, g, id, Join(id, branches.Select((p, k) => Course(id + k, r * (k == 0 ? 1f : 0.7f), r * 0.6f, 8, p))), n, true, inset: 0.0015f);
        var sh = BodyModel.ShoulderJoint;
        var el = BodyModel.Elbow;
        var wr = BodyModel.Wrist;
        var ax = BodyModel.ArmAxis;
        var lat = BodyModel.HandRadial;
        var dors = BodyModel.HandDorsal;

        // Head.
        var sm = new Vector3(0.047f, 1.596f, 0.022f);
        var plexus = new Vector3(0.056f, 1.592f, 0.002f);
        C("sj_facial", true, 0.0014f, 0.0012f, new Vector3(0.040f, 1.610f, 0.026f), sm, P("TE17", 0.012f), plexus);
        C("sj_facial_temporal", true, 0.0008f, 0.0006f, plexus, new Vector3(0.064f, 1.620f, -0.012f), new Vector3(0.068f, 1.655f, -0.040f), new Vector3(0.060f, 1.690f, -0.060f));
        C("sj_facial_zygomatic", true, 0.0008f, 0.0006f, plexus, new Vector3(0.062f, 1.608f, -0.030f), new Vector3(0.052f, 1.622f, -0.062f), new Vector3(0.040f, 1.628f, -0.080f));
        C("sj_facial_buccal", true, 0.0008f, 0.0006f, plexus, new Vector3(0.058f, 1.585f, -0.030f), new Vector3(0.046f, 1.580f, -0.066f), new Vector3(0.030f, 1.572f, -0.084f));
        C("sj_facial_mandibular", true, 0.0008f, 0.0006f, plexus, new Vector3(0.056f, 1.556f, -0.010f), new Vector3(0.048f, 1.535f, -0.045f), new Vector3(0.024f, 1.528f, -0.074f));
        C("sj_facial_cervical", true, 0.0008f, 0.0006f, plexus, new Vector3(0.058f, 1.555f, 0.010f), new Vector3(0.056f, 1.520f, 0.000f), new Vector3(0.050f, 1.490f, -0.012f));
        C("sj_greater_occipital", true, 0.0012f, 0.0008f, new Vector3(0.012f, 1.592f, 0.060f), P("GB20", 0.016f), P("BL9", 0.004f), new Vector3(0.030f, 1.720f, 0.080f));
        // The brachial plexus leaves between the scalene muscles, passes behind the middle of the clavicle and
        // gathers round the axillary artery; its branches run down the arm.
        var cords = new Vector3(0.160f, 1.360f, 0.004f);
        var roots = Enumerable.Range(0, 5).Select(k => new Vector3(0.026f, 1.555f - 0.019f * k, 0.030f)).ToArray();
        Tree("sj_brachial_plexus", 0.0030f, roots.Select(r => new[] { r, new Vector3(0.060f, 1.470f - 0.004f * r.Y, 0.004f), new Vector3(0.100f, 1.436f, -0.008f), cords }).ToArray());
        var armTop = new Vector3(0.190f, 1.300f, 0.004f);
        C("sj_median", true, 0.0022f, 0.0018f, cords, armTop, Vector3.Lerp(sh, el, 0.5f) - lat * 0.020f + new Vector3(0, 0, -0.012f), P("PC3", 0.012f) - lat * 0.004f,
            P("PC4", 0.013f), P("PC5", 0.011f), P("PC6", 0.010f), P("PC7", 0.008f), P("PC8", 0.010f));
        C("sj_ulnar", true, 0.0020f, 0.0016f, cords, armTop + new Vector3(-0.004f, 0, 0.008f), Vector3.Lerp(sh, el, 0.6f) - lat * 0.026f + new Vector3(0, 0, 0.006f), P("SI8", 0.004f),
            P("HT3", 0.014f) + dors * 0.010f, P("HT4", 0.010f), P("HT7", 0.007f), wr + ax * 0.030f - lat * 0.020f - dors * 0.008f);
        C("sj_radial", true, 0.0022f, 0.0012f, cords, armTop + new Vector3(0.002f, 0, 0.014f), Vector3.Lerp(sh, el, 0.45f) + new Vector3(0.004f, 0, 0.024f), Vector3.Lerp(sh, el, 0.72f) + lat * 0.020f + new Vector3(0, 0, 0.004f),
            P("LU5", 0.012f) + lat * 0.004f, Vector3.Lerp(el, wr, 0.40f) + lat * 0.018f - dors * 0.004f, P("LI6", 0.004f), P("LI5", 0.004f), P("LI4", 0.005f));
        C("sj_posterior_interosseous", true, 0.0010f, 0.0008f, P("LU5", 0.012f) + lat * 0.004f, Vector3.Lerp(el, wr, 0.12f) + lat * 0.010f + dors * 0.010f, Vector3.Lerp(el, wr, 0.5f) + dors * 0.012f, wr + dors * 0.008f);
        C("sj_musculocutaneous", true, 0.0015f, 0.0012f, cords, new Vector3(0.185f, 1.330f, -0.010f), Vector3.Lerp(sh, el, 0.5f) + new Vector3(0, 0, -0.016f), el + lat * 0.018f + new Vector3(0, 0.020f, -0.014f));
        C("sj_axillary", true, 0.0016f, 0.0012f, cords, new Vector3(0.180f, 1.345f, 0.018f), new Vector3(0.198f, 1.360f, 0.030f), new Vector3(0.214f, 1.372f, 0.006f));
        // The intercostal nerves under each rib, from the spine round to the front.
        var trunk = b.Frames.Trunk;
        var intercostal = new List<MeshData>();
        var arteries = new List<MeshData>();
        for (int i = 1; i <= 11; i++)
        {
            var nerve = new List<Vector3>();
            var artery = new List<Vector3>();
            for (float ang = 164; ang >= RibEndAngle(i) + 6; ang -= 8)
            {
                nerve.Add(OnRib(trunk, i, ang, -0.004f) - new Vector3(0, 0.006f, 0));
                artery.Add(OnRib(trunk, i, ang, -0.004f) - new Vector3(0, 0.0035f, 0));
            }
            intercostal.Add(Tube("icn" + i, 0.0011f, 6, nerve));
            arteries.Add(Tube("ica" + i, 0.0010f, 6, artery));
        }
        Part(ctx, g, "sj_intercostal", Join("sj_intercostal", intercostal), n, true, inset: 0.002f);
        Part(ctx, vessels, "xg_posterior_intercostal", Join("xg_posterior_intercostal", arteries), Materials.Artery, true, inset: 0.002f);
        // Lower limb: the femoral nerve lateral to the femoral artery; the sciatic nerve below the piriformis,
        // between the ischial tuberosity and the greater trochanter, dividing above the knee.
        var femN = new Vector3(0.088f, 0.930f, -0.044f);
        C("sj_femoral", true, 0.0030f, 0.0022f, new Vector3(0.060f, 1.020f, 0.010f), new Vector3(0.084f, 0.975f, -0.030f), femN, new Vector3(0.092f, 0.880f, -0.044f));
        var addCanal = new Vector3(0.064f, 0.640f, -0.014f);
        C("sj_saphenous", true, 0.0012f, 0.0010f, new Vector3(0.088f, 0.880f, -0.042f), new Vector3(0.070f, 0.740f, -0.030f), addCanal, new Vector3(0.054f, 0.520f, 0.006f),
            P("SP9", 0.004f), P("SP6", 0.004f), P("SP5", 0.004f));
        var sciaticTop = new Vector3(0.060f, 0.950f, 0.052f);
        var split = new Vector3(0.090f, 0.560f, 0.034f);
        C("sj_sciatic", true, 0.0050f, 0.0045f, sciaticTop, new Vector3(0.090f, 0.905f, 0.060f), new Vector3(0.100f, 0.860f, 0.054f), P("BL36", 0.040f), P("BL37", 0.038f), split);
        var tibLow = P("KI3", 0.010f) + new Vector3(0, 0, 0.004f);
        C("sj_tibial", true, 0.0032f, 0.0024f, split, P("BL40", 0.022f), new Vector3(0.086f, 0.420f, 0.034f), new Vector3(0.080f, 0.300f, 0.036f), new Vector3(0.072f, 0.150f, 0.032f), tibLow);
        var neck = new Vector3(0.116f, 0.432f, 0.006f);
        C("sj_common_fibular", true, 0.0026f, 0.0022f, split, new Vector3(0.104f, 0.520f, 0.032f), new Vector3(0.118f, 0.470f, 0.024f), neck);
        C("sj_deep_fibular", true, 0.0015f, 0.0012f, neck, new Vector3(0.108f, 0.420f, -0.002f), new Vector3(0.099f, P("ST36", 0).Y, 0.001f), new Vector3(0.095f, P("ST39", 0).Y, -0.001f), P("ST41", 0.008f), new Vector3(0.086f, 0.030f, -0.090f));
        C("sj_superficial_fibular", true, 0.0015f, 0.0010f, neck, P("GB34", 0.014f), P("GB36", 0.010f), P("GB37", 0.005f), new Vector3(0.104f, 0.090f, -0.020f), new Vector3(0.100f, 0.045f, -0.060f));
    }
}
