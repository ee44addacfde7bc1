namespace AcuAtlas.App;

/// <summary>The command line of the app (placeholder until start-up is wired).</summary>
public static class AppLauncher
{
    public static int Run(string[] args) => 0;
}
