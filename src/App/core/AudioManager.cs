using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>The single music track and short sounds, played on the main camera's object.</summary>
public static class AudioManager
{
    public const string AudioPath = "Audio/Music/";

    /// <summary>The players of this run; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public AudioSource? music;
        public readonly List<AudioSource> mAudioList = new();
    }

    private static State S => AppState.Of<State>();

    public static List<AudioSource> mAudioList => S.mAudioList;

    public static AudioSource music
    {
        get
        {
            var s = S;
            if (!s.music.Exists()) s.music = PlayerObject().AddComponent<AudioSource>();
            return s.music;
        }
    }

    public static bool IsMusicPlaying => S.music is { IsDestroyed: false, IsPlaying: true };

    public static bool IsMusicPause => S.music is { IsDestroyed: false, Pitch: 0f };

    public static void PauseMusic() => music.Pitch = 0f;

    public static void UnPauseMusic() => music.Pitch = 1f;

    public static void PlayMusic(string name, bool is_loop)
    {
        var m = music;
        m.Stop();
        m.Clip = ResManager.Load<AudioClip>(AudioPath + name);
        m.Volume = 1f;
        m.Loop = is_loop;
        m.Pitch = 1f;
        m.Play();
    }

    public static void PlayAudio(string name, float volume)
    {
        AudioSource? player = null;
        mAudioList.RemoveAll(a => !a.Exists());
        foreach (var a in mAudioList)
        {
            if (!a.IsPlaying) { player = a; break; }
        }
        if (player == null)
        {
            player = PlayerObject().AddComponent<AudioSource>();
            mAudioList.Add(player);
        }
        player.Clip = ResManager.Load<AudioClip>(AudioPath + name);
        player.Volume = volume;
        player.Loop = false;
        player.Pitch = 1f;
        player.Play();
    }

    public static void StopMusic()
    {
        var music = S.music;
        if (music.Exists()) music.Stop();
    }

    /// <summary>The main camera's object ("MainCamera" tag); a plain audio object when there is no camera.</summary>
    private static SceneObject PlayerObject()
    {
        foreach (var root in Scene.Active.Roots)
        {
            var cam = FindTagged(root, "MainCamera");
            if (cam != null) return cam;
        }
        return SceneObject.Find("_audio") ?? new SceneObject("_audio");
    }

    private static SceneObject? FindTagged(SceneObject go, string tag)
    {
        if (go.Tag == tag) return go;
        foreach (var c in go.Transform.GetChildren())
        {
            var f = FindTagged(c.SceneObject, tag);
            if (f != null) return f;
        }
        return null;
    }

}
