using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Creates particle-effect objects from templates loaded once and cached for the run.</summary>
public static class EffectManager
{
    /// <summary>The templates loaded in this run; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, SceneObject> mDicEffect = new();
    }

    public static Dictionary<string, SceneObject> mDicEffect => AppState.Of<State>().mDicEffect;

    /// <summary>A new active effect under the parent at the local origin, or null when the template is missing.</summary>
    public static SceneObject? CreateEffect(string path, Transform? parent)
    {
        if (!mDicEffect.TryGetValue(path, out var template) || !template.Exists())
        {
            template = ResManager.Load<SceneObject>(path);
            if (template == null) return null;
            mDicEffect[path] = template;
        }
        var eff = EngineObject.Instantiate(template, parent);
        eff.Transform.LocalPosition = Vector3.Zero;
        eff.Transform.LocalScale = Vector3.One;
        eff.Transform.LocalRotation = Quaternion.Identity;
        eff.SetActive(true);
        return eff;
    }

}
