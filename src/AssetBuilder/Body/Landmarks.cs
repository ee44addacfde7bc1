using System.Numerics;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// Named bony and surface landmarks of the body's left side (and the midline), placed on the skin from the same
/// proportions that shape the body. The locating table measures from these.
/// </summary>
public static class Landmarks
{
    public static Dictionary<string, Vector3> Compute(BodyFrames f)
    {
        var s = f.Skin;
        var d = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        void Put(string name, Vector3? p)
        {
            d[name] = p ?? throw new InvalidOperationException($"landmark '{name}' is not on the skin");
        }
        Put("vertex", s.Cross(BodyModel.HeadCentre, Vector3.UnitY, 0.3f));
        Put("glabella", f.ProjectFace(BodyFrames.FaceTargets["glabella"]));
        Put("anterior_hairline", f.ProjectScalp(0, 0));
        Put("posterior_hairline", f.ProjectScalp(12, 0));
        Put("mastoid", f.ProjectFace(BodyFrames.FaceTargets["mastoid"]));
        Put("sternal_notch", f.ProjectFront(0, BodyModel.SternalNotchY));
        Put("xiphisternal_junction", f.ProjectFront(0, BodyModel.XiphoidY));
        Put("navel", f.ProjectFront(0, BodyModel.NavelY));
        Put("pubic_symphysis", f.ProjectFront(0, BodyModel.PubisY));
        Put("nipple", f.ProjectFront(BodyModel.NippleX, BodyModel.NippleY));
        Put("clavicle_mid", s.Project(new Vector3(0.095f, 1.452f, -0.040f), 8));
        Put("acromion", s.Project(new Vector3(0.185f, 1.450f, 0.010f), 8));
        // The posterolateral corner of the acromion, where the spine of the scapula ends (the skeleton's scapula).
        Put("acromion_angle", s.Cross(BodyModel.AcromionAngle, new Vector3(0.7f, 0.2f, 0.7f), 0.1f));
        // The scapula's angles and spine under the skin of the back.
        Put("scapula_superior_angle", s.Project(BodyModel.ScapulaSuperiorAngle, 8));
        Put("scapula_inferior_angle", s.Project(BodyModel.ScapulaInferiorAngle, 8));
        Put("scapula_spine_root", s.Project(BodyModel.ScapulaSpineRoot, 8));
        Put("scapula_spine_mid", s.Project(Vector3.Lerp(BodyModel.ScapulaSpineRoot, BodyModel.AcromionAngle, 0.5f), 8));
        // The epicondyles of the humerus, either side of the elbow joint.
        Put("lateral_epicondyle", s.Project(BodyModel.Elbow + BodyModel.HandRadial * 0.030f + new Vector3(0, 0.008f, 0), 8));
        Put("medial_epicondyle", s.Project(BodyModel.Elbow - BodyModel.HandRadial * 0.030f + new Vector3(0, 0.008f, 0), 8));
        Put("asis", s.Project(BodyModel.AnteriorSuperiorIliacSpine, 8));
        // The free ends of the floating ribs, under the skin of the flank.
        foreach (int i in new[] { 11, 12 }) Put($"rib{i}_end", s.Project(AnatomyLayers.RibPoint(f.Trunk, i, AnatomyLayers.RibEndAngle(i)), 8));
        Put("C7", f.ProjectBack(0, BodyModel.C7Y));
        foreach (var v in new[] { "T1", "T3", "T7", "T12", "L2", "L4" }) Put(v, f.ProjectBack(0, BodyModel.SpinousY(v)));
        Put("scapula_medial_border", f.ProjectBack(0.075f, BodyModel.SpinousY("T4")));
        Put("olecranon", f.ProjectLimb(true, BodyModel.ElbowCreaseY, 180));
        Put("cubital_crease", f.ProjectLimb(true, BodyModel.ElbowCreaseY, 0));
        Put("wrist_crease", f.ProjectLimb(true, BodyModel.WristCreaseY, 0));
        Put("greater_trochanter", f.ProjectLimb(false, BodyModel.TrochanterY, 90));
        Put("patella", f.ProjectLimb(false, 0.515f, 0));
        Put("fibula_head", s.Project(BodyModel.FibulaHead, 8));
        Put("femur_lateral_epicondyle", s.Project(BodyModel.Knee + new Vector3(0.038f, 0.008f, 0.004f), 8));
        // The upper border of the patella (its base) at the front of the knee, and the base's medial end.
        Put("patella_base", f.ProjectLimb(false, BodyModel.PatellaBaseY, 0));
        Put("patella_base_medial", f.ProjectLimb(false, BodyModel.PatellaBaseY, 320));
        Put("anterior_axillary_fold", f.ProjectLimb(true, BodyModel.AxillaryFoldY, 0));
        Put("posterior_axillary_fold", f.ProjectLimb(true, BodyModel.AxillaryFoldY, 180));
        Put("medial_condyle", f.ProjectLimb(false, BodyModel.MedialCondyleY, 270));
        Put("coccyx_tip", f.ProjectBack(0, BodyFrames.Level("coccyx")));
        Put("gluteal_fold", f.ProjectLimb(false, BodyModel.GlutealFoldY, 180));
        Put("popliteal_crease", f.ProjectLimb(false, BodyModel.PoplitealY, 180));
        Put("medial_malleolus", s.Project(new Vector3(0.052f, BodyModel.MedialMalleolusY, 0.022f), 8));
        Put("lateral_malleolus", s.Project(new Vector3(0.119f, BodyModel.LateralMalleolusY, 0.030f), 8));
        return d;
    }
}
