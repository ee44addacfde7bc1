using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// Builds the app's single scene: the main camera, the model pivot "role_mode" with "change_mode",
/// and the root object carrying <see cref="Main"/>. Subsystems add their own scene parts through the
/// partial methods (the camera's components, the UI root).
/// </summary>
public static partial class AppScene
{
    public static Main Build()
    {
        // The log files and the content tables first: the tables load while the scene is made.
        Main.BeginContent();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        SetUpCamera(cam);

        var role = new SceneObject("role_mode");
        var change = new SceneObject("change_mode");
        change.Transform.SetParent(role.Transform, false);

        SetUpUiRoot();

        // Main is created last: its creation steps expect the scene above to exist.
        var root = new SceneObject("Main");
        var main = root.AddComponent<Main>();
        return main;
    }

    static partial void SetUpCamera(SceneObject camera);

    static partial void SetUpUiRoot();
}
