namespace AcuAtlas.App;

/// <summary>
/// Where the model screens reach the login state, locating and lesson videos. Kept in one place so
/// the screens do not care which subsystem answers.
/// </summary>
internal static class ModelScreenLinks
{
    /// <summary>A user is logged in.</summary>
    public static bool IsLogin => false;

    /// <summary>Turns and zooms the view onto a part.</summary>
    public static void Locate(NodeInfo node) => LogMgr.Log("定位:" + node.name);

    /// <summary>Opens the login screen.</summary>
    public static void OpenLogin() => LogMgr.Log("需要登录");

    /// <summary>Plays a lesson video.</summary>
    public static void ShowVideo(string video) => LogMgr.Log("视频:" + video);
}
