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

    public static bool IsMusicPlaying => S.music is { IsDestroyed: false, isPlaying: true };

    public static float Volumn
    {
        get => music.volume;
        set => music.volume = value;
    }

    public static bool IsMusicPause => S.music is { IsDestroyed: false, pitch: 0f };

    public static void PauseMusic() => music.pitch = 0f;

    public static void UnPauseMusic() => music.pitch = 1f;

    public static void PlayMusic(string name, bool is_loop)
    {
        var m = music;
        m.Stop();
        m.clip = ResManager.Load<AudioClip>(AudioPath + name);
        m.volume = 1f;
        m.loop = is_loop;
        m.pitch = 1f;
        m.Play();
    }

    public static void PlayAudio(string name, float volume)
    {
        AudioSource? player = null;
        mAudioList.RemoveAll(a => !a.Exists());
        foreach (var a in mAudioList)
        {
            if (!a.isPlaying) { player = a; break; }
        }
        if (player == null)
        {
            player = PlayerObject().AddComponent<AudioSource>();
            mAudioList.Add(player);
        }
        player.clip = ResManager.Load<AudioClip>(AudioPath + name);
        player.volume = volume;
        player.loop = false;
        player.pitch = 1f;
        player.Play();
    }

    public static void StopMusic()
    {
        var music = S.music;
        if (music.Exists()) music.Stop();
    }

    /// <summary>The main camera's object ("MainCamera" tag); a plain audio object when there is no camera.</summary>
    private static GameObject PlayerObject()
    {
        foreach (var root in Scene.Active.Roots)
        {
            var cam = FindTagged(root, "MainCamera");
            if (cam != null) return cam;
        }
        return GameObject.Find("_audio") ?? new GameObject("_audio");
    }

    private static GameObject? FindTagged(GameObject go, string tag)
    {
        if (go.tag == tag) return go;
        foreach (var c in go.transform.GetChildren())
        {
            var f = FindTagged(c.gameObject, tag);
            if (f != null) return f;
        }
        return null;
    }

}
