namespace AcuAtlas.Engine.Gui;

/// <summary>Fades (alpha) and blocks or passes pointer events for a whole subtree.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above this one do not apply.</summary>
    public bool ignoreParentGroups { get; set; }
}
