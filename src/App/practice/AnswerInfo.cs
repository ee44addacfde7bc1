using System.Numerics;

namespace AcuAtlas.App;

/// <summary>One point the learner marked on the model for a point-finding question, and its score.</summary>
public class AnswerInfo
{
    public DB_Node db_node = null!;

    /// <summary>The marked place, in the local space of the shown model.</summary>
    public Vector3 pos;

    /// <summary>100, 90, 80, 70, 60 or 0 once scored.</summary>
    public int score;

    /// <summary>How far the marked place lies from the point once scored, in the bone-proportional cun of the point's region.</summary>
    public float cun;

    public void CheckScore()
    {
        score = MainManager.CheckNode(db_node, pos);
        cun = DistanceCun(db_node, pos);
    }

    /// <summary>
    /// The distance from a place (the shown model's space) to the nearest object of a part, in the cun that the
    /// object carries (the region's cun); infinity when the part has no object.
    /// </summary>
    public static float DistanceCun(DB_Node db, Vector3 pos)
    {
        var role = MainManager.mModeRole;
        if (role == null) return float.PositiveInfinity;
        float best = float.PositiveInfinity;
        foreach (var obj in NodeManager.FindNode(db.ID))
        {
            float d = Vector3.Distance(role.Transform.InverseTransformPoint(obj.Transform.Position), pos) / ZhenInfo.CunOf(obj.Transform);
            if (d < best) best = d;
        }
        return best;
    }

    /// <summary>The distance as the learner reads it: "距标准位置 0.8 寸".</summary>
    public string DistanceText => float.IsFinite(cun) ? $"距标准位置 {cun.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} 寸" : "";
}
