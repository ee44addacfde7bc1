using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>The pool of needles placed into the body model at points.</summary>
public static class ZhenManager
{
    /// <summary>The asset-store path of the needle template.</summary>
    public const string ZhenPath = "Model/zhen";

    /// <summary>What the pool holds; owned by <see cref="AppState"/>.</summary>
    internal sealed class State
    {
        public readonly List<ZhenInfo> mObjList = new();
        public readonly List<ZhenInfo> mZhenList = new();
    }

    private static State S => AppState.Of<State>();

    /// <summary>Every needle made so far, in use or waiting for reuse.</summary>
    public static List<ZhenInfo> mObjList => S.mObjList;

    /// <summary>Kept empty.</summary>
    public static List<ZhenInfo> mZhenList => S.mZhenList;

    /// <summary>A new needle from the template, or null (logged) when the template cannot be loaded.</summary>
    private static ZhenInfo? CreateZhen()
    {
        var template = ResManager.Load<SceneObject>(ZhenPath);
        if (template == null)
        {
            LogMgr.LogError("找不到针模型:" + ZhenPath);
            return null;
        }
        var obj = EngineObject.Instantiate(template, null);
        obj.Name = "zhen";
        return obj.GetComponent<ZhenInfo>() ?? obj.AddComponent<ZhenInfo>();
    }

    /// <summary>
    /// Places a needle at the point object <paramref name="xuewei"/> and inserts it with the record: an unused
    /// needle of the pool when there is one, else a new one. Null when the needle template is missing.
    /// </summary>
    public static ZhenInfo? CreateZhen(DB_RuZhen ruzhen, SceneObject xuewei)
    {
        ZhenInfo? zhen = null;
        var pool = mObjList;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            if (!pool[i].Exists())
            {
                pool.RemoveAt(i);
                continue;
            }
            if (zhen == null && !pool[i].SceneObject.ActiveSelf) zhen = pool[i];
        }
        if (zhen == null)
        {
            zhen = CreateZhen();
            if (zhen == null) return null;
            pool.Add(zhen);
        }
        var t = zhen.Transform;
        t.SetParent(xuewei.Transform, false);
        t.LocalScale = Vector3.One;
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalPosition = Vector3.Zero;
        zhen.SceneObject.SetActive(true);
        zhen.ChaRu(ruzhen);
        return zhen;
    }

    /// <summary>Takes every needle out (they stay in the pool for reuse).</summary>
    public static void RemoveAllZhen()
    {
        foreach (var z in mObjList)
            if (z.Exists()) z.Remove(false);
    }
}
