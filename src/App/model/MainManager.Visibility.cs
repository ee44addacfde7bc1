using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

/// <summary>Which shown parts can be seen from the current view, and where their labels go.</summary>
public static partial class MainManager
{
    /// <summary>Re-decides for every shown point, line and layer part whether it can be seen.</summary>
    public static void CheckNodeShow()
    {
        foreach (var node in mNodeList.ToArray())
        {
            var db = node.db_node;
            if (db == null) continue;
            if (db.Has(NodeType.XueWei, NodeType.JingXueMai, NodeType.JingMai, NodeType.QiGuan, NodeType.GuGe)
                || db.Has(NodeType.JiRou, NodeType.QiJing))
                node.SetShow(CheckNodeIsShow(node));
        }
    }

    /// <summary>Whether the part can be seen now: layer parts by the layer opacities, the rest by a ray.</summary>
    public static bool CheckNodeIsShow(NodeInfo node)
    {
        var db = node.db_node;
        var role = mModeRole;
        float s = role?.m_pifu_alpha ?? 1f, m = role?.m_jirou_alpha ?? 1f, b = role?.m_guge_alpha ?? 1f, o = role?.m_qiguan_alpha ?? 1f;
        const float cap = GameConfig.PiFuShowQiGuanAlpha;
        switch (db?.NodeType)
        {
            case NodeType.JiRou: return s <= cap && m > 0.1f;
            case NodeType.GuGe: return s <= cap && b > 0.1f;
            case NodeType.QiGuan: return o > 0.1f;
            case NodeType.ShenJing:
            case NodeType.XueGuan:
            case NodeType.LinBa:
                return s <= cap && b <= cap && m <= cap;
        }
        var p = node.GetScreenPos();
        return Tools.IsTouchObject(p.X, p.Y, node.gameObject);
    }

    /// <summary>Places every shown part's label; then the rulers, when on. Called after every change of view.</summary>
    public static void RefershNodePos()
    {
        foreach (var node in mNodeList.ToArray()) node.RefershNamePos();
        if (NodeManager.IsShowBiaoChi) NodeManager.CheckBiaoChiShow();
    }
}
