using AcuAtlas.Server.Protocol;
using System.Collections;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// The one channel to the account server: a command and its string members go out as one form
/// field "data" (JSON, Base64 twice) to "Study/Req"; the answer comes back, decoded, to a callback
/// on the main thread as a frame task. Exactly one callback runs for every call.
/// </summary>
public sealed class HttpComment : Behaviour
{
    /// <summary>The text the error callback receives when a 200 answer cannot be decoded.</summary>
    public const string BadAnswer = "服务器应答无法解析";

    /// <summary>The channel's host of this run; owned by <see cref="AppState"/>.</summary>
    internal sealed class State
    {
        public HttpComment? mono;
        public TimeSpan timeLimit = TimeSpan.FromSeconds(30);
        public int inFlight;
    }

    private static State S => AppState.Of<State>();

    /// <summary>The host of the request tasks (scene object "http"), created on the first call.</summary>
    public static HttpComment? mMono { get => S.mono; private set => S.mono = value; }

    /// <summary>How long a request may take before it fails like a network error.</summary>
    internal static TimeSpan TimeLimit { get => S.timeLimit; set => S.timeLimit = value; }

    /// <summary>Requests sent whose callback has not run yet.</summary>
    public static int InFlight => S.inFlight;

    private const long MaxAnswerBytes = 16 * 1024 * 1024;

    // One connection pool for the process: it holds no state of a run.
    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxAnswerBytes,
    });

    private static HttpClient Client => s_client.Value;

    /// <summary>
    /// Sends <paramref name="func"/> with the members of <paramref name="dic"/> (which gains "func" and
    /// belongs to the channel from now on). Returns at once; later exactly one callback runs.
    /// </summary>
    public static void Call(string func, Dictionary<string, string>? dic, VoidCall<Dictionary<string, string>>? succ, VoidCall<string>? err, bool show_loading)
    {
        dic ??= new Dictionary<string, string>();
        if (!mMono.Exists()) mMono = new SceneObject("http").AddComponent<HttpComment>();
        dic["func"] = func;
        EmbeddedServer.StartIfNeeded();
        if (show_loading) ShowLoading();
        S.inFlight++;
        mMono.StartFrameTask(mMono.__call(dic, succ, err, show_loading));
    }

    private IEnumerator __call(Dictionary<string, string> dic, VoidCall<Dictionary<string, string>>? succ, VoidCall<string>? err, bool show_loading)
    {
        var func = dic["func"];
        // The app's own server may still be starting: wait for its address (within the time limit).
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (HttpDef.IsEmbedded && EmbeddedServer.IsStarting && started.Elapsed < TimeLimit) yield return null;
        var url = HttpDef.URL;
        Task<Answer> task;
        if (url.Length == 0) task = Task.FromResult(Answer.Failed("账号服务器未启动"));
        else if (!HttpDef.IsAllowed(url, out var reason))
        {
            LogMgr.LogError(reason);
            task = Task.FromResult(Answer.Failed(reason));
        }
        else task = Send(url, Codec.Encode(dic));
        // Answers arrive on a pool thread; the callbacks run here, on the main thread.
        while (!task.IsCompleted) yield return null;
        var answer = task.Result;
        S.inFlight--;
        if (show_loading) Tools.HideLoading();
        if (answer.Error.Length > 0 || answer.Code != 200)
        {
            LogMgr.Log(answer.Body);
            var text = answer.Error.Length > 0 ? answer.Error : $"HTTP {answer.Code}";
            LogMgr.LogWarning($"请求 {func} 失败：{text}");
            err?.Invoke(text);
            yield break;
        }
        if (succ == null) yield break;
        if (!Codec.TryDecode(answer.Body.Trim(), out var result, out var why))
        {
            LogMgr.LogError($"请求 {func} 的应答无法解析：{why}");
            err?.Invoke(BadAnswer);
            yield break;
        }
        succ(result);
    }

    private static async Task<Answer> Send(string url, string field)
    {
        using var cts = new CancellationTokenSource(TimeLimit);
        try
        {
            using var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", field)]);
            using var resp = await Client.PostAsync(url, content, cts.Token).ConfigureAwait(false);
            var body = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return new Answer((int)resp.StatusCode, body, "");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return Answer.Failed($"请求超时（{TimeLimit.TotalSeconds:0} 秒）");
        }
        catch (Exception e)
        {
            // Whatever goes wrong on the way is a network failure to the caller.
            return Answer.Failed(e.Message);
        }
    }

    private static void ShowLoading()
    {
        try
        {
            Tools.ShowLoading(20);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogWarning("no loading overlay: " + e.Message);
        }
    }


    private readonly record struct Answer(int Code, string Body, string Error)
    {
        public static Answer Failed(string error) => new(0, "", error);
    }
}
