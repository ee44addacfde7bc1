namespace AcuAtlas.App;

/// <summary>The global events carried by <see cref="EventManager"/>.</summary>
public enum GameEvent
{
    /// <summary>The window size changed (no payload).</summary>
    WinSizeChange = 0,

    /// <summary>A locating preset set the layer opacities (payload: the four opacities).</summary>
    SetAlphaChange = 1,

    /// <summary>A user with a real id logged in (no payload).</summary>
    UserLogin = 2,

    /// <summary>The user logged out (no payload).</summary>
    UserLogout = 3,
}
