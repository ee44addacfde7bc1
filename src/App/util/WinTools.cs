namespace AcuAtlas.App;

/// <summary>Desktop keyboard hooks; the physical keyboard needs nothing here.</summary>
public static class WinTools
{
    public static void OpenKeyInput() { }
}
