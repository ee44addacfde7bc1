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

    public void CheckScore() => score = MainManager.CheckNode(db_node, pos);
}
