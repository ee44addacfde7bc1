using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>The floating name label of a model part, placed over the part in the model view.</summary>
public class Item_NodeInfo : MonoBehaviour
{
    public NodeInfo? mNodeInfo;

    /// <summary>The text shown: the part's record name.</summary>
    public string mText = "";

    public int mFontSize = 10;

    /// <summary>Binds the label to its part and shows the record's name.</summary>
    public virtual void InitData(NodeInfo node)
    {
        mNodeInfo = node;
        mText = node.db_node?.Name ?? node.name;
        ApplyText();
    }

    public virtual void SetFontSize(int size)
    {
        mFontSize = size;
        ApplyText();
    }

    /// <summary>Hook for the drawn text; the plain label only keeps the values.</summary>
    protected virtual void ApplyText() { }

    public void Show()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    public bool IsShown => gameObject.activeSelf;
}
