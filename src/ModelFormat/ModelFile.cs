namespace AcuAtlas.ModelFormat;

/// <summary>A model file read into plain data: its root nodes, and what the reader skipped or repaired.</summary>
public sealed class ModelFile
{
    public List<ModelNode> Roots { get; } = new();

    /// <summary>Problems that did not stop the read (a primitive without positions…), one sentence each.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>Every node, parents before children, in file order.</summary>
    public IEnumerable<ModelNode> Walk()
    {
        var stack = new Stack<ModelNode>();
        for (int i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n.Children.Count - 1; i >= 0; i--) stack.Push(n.Children[i]);
        }
    }
}
