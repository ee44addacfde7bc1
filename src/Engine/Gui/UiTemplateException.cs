namespace AcuAtlas.Engine.Gui;

/// <summary>A screen template is malformed; the message names the file and the element.</summary>
public sealed class UiTemplateException : Exception
{
    public UiTemplateException(string message) : base(message) { }
    public UiTemplateException(string message, Exception inner) : base(message, inner) { }
}
