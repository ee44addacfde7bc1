namespace AcuAtlas.Engine;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSource { VideoClip, Url }

/// <summary>
/// Plays a packaged clip or a file at an address into <see cref="texture"/>, which raw images show.
/// Preparing opens the video; the prepared report comes once its size and timing are known, the
/// error report when it cannot be played. Sound follows the volume of an audio source on the same
/// object when there is one, otherwise <see cref="SetDirectAudioVolume"/>. Seeking stays inside the video.
/// </summary>
public sealed class VideoPlayer : MonoBehaviour
{
    private IVideoDecoder? _decoder;
    private VideoSource _source;
    private VideoClip? _clip;
    private string _url = "";
    private bool _opened;
    private bool _wantPlay;
    private bool _ended;
    private float _volume = 1f;
    private float _appliedVolume = -1f;
    private Texture2D? _texture;

    public VideoSource source
    {
        get => _source;
        set { if (_source != value) { _source = value; Close(); } }
    }

    public VideoClip? clip
    {
        get => _clip;
        set { if (_clip != value) { _clip = value; if (_source == VideoSource.VideoClip) Close(); } }
    }

    public string url
    {
        get => _url;
        set { value ??= ""; if (_url != value) { _url = value; if (_source == VideoSource.Url) Close(); } }
    }

    public bool isLooping { get; set; }

    public bool isPrepared { get; private set; }

    public bool isPlaying => isPrepared && !_ended && (_decoder?.IsPlaying ?? false);

    public bool isPaused => isPrepared && !isPlaying;

    /// <summary>The last error report, or null.</summary>
    public string? lastError { get; private set; }

    public float frameRate => (float)(Info?.FrameRate ?? 0);

    public ulong frameCount => Info?.FrameCount ?? 0;

    /// <summary>Seconds.</summary>
    public double length => Info?.Length ?? 0;

    public uint width => (uint)(Info?.Width ?? 0);

    public uint height => (uint)(Info?.Height ?? 0);

    /// <summary>The current picture; null until prepared.</summary>
    public Texture2D? texture => _texture;

    /// <summary>Seconds from the start; setting it seeks, kept inside the video.</summary>
    public double time
    {
        get => _ended ? length : _decoder?.Time ?? 0;
        set => SeekTo(value);
    }

    /// <summary>The number of the frame shown; the frame count once the end is reached.</summary>
    public long frame
    {
        get
        {
            if (!isPrepared || frameRate <= 0) return 0;
            if (_ended) return (long)frameCount;
            long f = (long)Math.Floor(time * frameRate);
            return Math.Clamp(f, 0, Math.Max(0, (long)frameCount - 1));
        }
        set
        {
            if (frameRate > 0) SeekTo(value / (double)frameRate);
        }
    }

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    private VideoInfo? Info => isPrepared ? _decoder?.Info : null;

    public void Prepare()
    {
        if (_opened) return;
        _opened = true;
        _ended = false;
        isPrepared = false;
        lastError = null;
        if (_source == VideoSource.VideoClip)
        {
            if (_clip == null) { Fail("no clip set"); return; }
            if (_clip.Info == null) { Fail($"{_clip.name}: {_clip.Error}"); return; }
            Decoder().Open(_clip.originalPath, false, _clip.Info);
        }
        else
        {
            if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
            {
                Fail($"not a video address: {Shorten(_url)}");
                return;
            }
            Decoder().Open(_url, true, null);
        }
    }

    public void Play()
    {
        _wantPlay = true;
        if (!_opened) Prepare();
        if (!isPrepared) return;
        if (_ended) { _ended = false; _decoder!.Seek(0); }
        _decoder!.Play();
    }

    public void Pause()
    {
        _wantPlay = false;
        if (isPrepared) _decoder!.Pause();
    }

    public void Stop()
    {
        _wantPlay = false;
        Close();
    }

    /// <summary>The volume of the video's sound when no audio source on the object sets it.</summary>
    public void SetDirectAudioVolume(ushort track, float volume) => _volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : _volume;

    public float GetDirectAudioVolume(ushort track) => _volume;

    private void SeekTo(double seconds)
    {
        if (!isPrepared || double.IsNaN(seconds)) return;
        double t = Math.Clamp(seconds, 0, length);
        if (_ended && t < length) _ended = false;
        _decoder!.Seek(t);
    }

    private IVideoDecoder Decoder() => _decoder ??= VideoDevice.Current.CreateDecoder();

    private void Close()
    {
        _decoder?.Dispose();
        _decoder = null;
        _opened = false;
        isPrepared = false;
        _ended = false;
        _appliedVolume = -1;
    }

    private void Fail(string message)
    {
        lastError = message;
        Debug.LogWarning($"video: {message}");
        errorReceived?.Invoke(this, message);
    }

    protected override void Update()
    {
        var d = _decoder;
        if (d == null) return;
        d.Update(Time.unscaledDeltaTime);
        float vol = GetComponent<AudioSource>() is { } audio ? audio.volume : _volume;
        if (vol != _appliedVolume) { d.SetVolume(vol); _appliedVolume = vol; }
        for (var ev = d.Poll(out var msg); ev != VideoDecoderEvent.None && d == _decoder; ev = d.Poll(out msg))
        {
            switch (ev)
            {
                case VideoDecoderEvent.Prepared:
                    isPrepared = true;
                    EnsureTexture();
                    if (_wantPlay) d.Play();
                    prepareCompleted?.Invoke(this);
                    break;
                case VideoDecoderEvent.Error:
                    var name = _source == VideoSource.VideoClip ? _clip?.name ?? "" : Shorten(_url);
                    Close();
                    Fail($"{name}: {msg}");
                    return;
                case VideoDecoderEvent.EndReached:
                    if (isLooping) { d.Seek(0); d.Play(); }
                    else _ended = true;
                    loopPointReached?.Invoke(this);
                    break;
            }
        }
        if (_texture != null && d == _decoder && d.TryCopyFrame(_texture.Pixels, _texture.width, _texture.height)) _texture.Apply();
    }

    private void EnsureTexture()
    {
        int w = (int)width, h = (int)height;
        if (w <= 0 || h <= 0) return;
        if (_texture == null) _texture = new Texture2D(w, h) { name = "video" };
        else if (_texture.width != w || _texture.height != h) _texture.SetData(w, h, new byte[w * h * 4]);
    }

    /// <summary>Addresses carry a signature: only the path reaches the log.</summary>
    private static string Shorten(string url)
    {
        int q = url.IndexOf('?');
        var s = q >= 0 ? url[..q] : url;
        return s.Length > 200 ? s[..200] + "…" : s;
    }

    protected internal override void OnCloned(CloneContext ctx)
    {
        _decoder = null;
        _opened = false;
        isPrepared = false;
        _texture = null;
    }

    protected override void OnDestroy() => Close();
}
