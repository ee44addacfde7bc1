namespace AcuAtlas.Engine.Gui;

/// <summary>Sizes its element to the preferred size of its layout group or text label (a list's content grows with its rows).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    public void SetLayout()
    {
        var rt = rectTransform;
        if (rt == null) return;
        if (horizontalFit == FitMode.PreferredSize)
        {
            float? w = GetComponent<GridLayoutGroup>()?.preferredWidth ?? GetComponent<Text>()?.preferredWidth;
            if (w is float pw) rt.SetSizeWithCurrentAnchors(0, pw);
        }
        if (verticalFit == FitMode.PreferredSize)
        {
            var size = PreferredHeight();
            if (size is float ph) rt.SetSizeWithCurrentAnchors(1, ph);
        }
    }

    private float? PreferredHeight()
    {
        var grid = GetComponent<GridLayoutGroup>();
        if (grid != null && grid.enabled) return grid.preferredHeight;
        var text = GetComponent<Text>();
        if (text != null) return text.preferredHeight;
        var stack = GetComponent<VerticalLayoutGroup>();
        if (stack != null && stack.enabled) return stack.preferredHeight;
        return null;
    }
}
