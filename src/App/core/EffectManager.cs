using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Creates particle-effect objects from templates loaded once and cached for the run.</summary>
public static class EffectManager
{
    /// <summary>The templates loaded in this run; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, GameObject> mDicEffect = new();
    }

    public static Dictionary<string, GameObject> mDicEffect => AppState.Of<State>().mDicEffect;

    /// <summary>A new active effect under the parent at the local origin, or null when the template is missing.</summary>
    public static GameObject? CreateEffect(string path, Transform? parent)
    {
        if (!mDicEffect.TryGetValue(path, out var template) || !template.Exists())
        {
            template = ResManager.Load<GameObject>(path);
            if (template == null) return null;
            mDicEffect[path] = template;
        }
        var eff = EngineObject.Instantiate(template, parent);
        eff.transform.localPosition = Vector3.Zero;
        eff.transform.localScale = Vector3.One;
        eff.transform.localRotation = Quaternion.Identity;
        eff.SetActive(true);
        return eff;
    }

}
