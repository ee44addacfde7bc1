using System.Text.RegularExpressions;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Scripting;

namespace AcuAtlas.App;

/// <summary>
/// Steps of the scripted runner for the accounts:
///   expect-toast TEXT    run frames until a toast that contains TEXT is shown (at most 15 s)
///   type-toast-code      wait for the local-account toast with a verification code and type its six digits
///   wait-idle            run frames until no request to the account server is in flight (at most 30 s)
///   expect-reply TEXT    the personal centre lists a feedback row whose reply contains TEXT
/// </summary>
public static partial class AccountScriptSteps
{
    [GeneratedRegex("验证码：([0-9]{6})")]
    private static partial Regex CodeInToast();

    public static void AddTo(ScriptRunner runner)
    {
        runner.Commands["expect-toast"] = rest =>
        {
            var text = rest.Trim();
            if (text.Length == 0) return "usage: expect-toast TEXT";
            return WaitFor(() => Toasts().Any(t => t.Contains(text, StringComparison.Ordinal)), 15)
                ? null : $"no toast containing \"{text}\" (shown: {string.Join(" | ", Toasts())})";
        };
        runner.Commands["type-toast-code"] = _ =>
        {
            string? code = null;
            bool found = WaitFor(() =>
            {
                code = Toasts().Where(t => t.StartsWith(AccountTexts.LocalAccount, StringComparison.Ordinal))
                    .Select(t => CodeInToast().Match(t)).Where(m => m.Success).Select(m => m.Groups[1].Value).LastOrDefault();
                return code != null;
            }, 15);
            if (!found || code == null) return "no local-account toast with a verification code";
            var host = Host.Current;
            if (host == null) return "no host to type into";
            host.InputState.TypeText(code);
            host.Step();
            return null;
        };
        runner.Commands["expect-reply"] = rest =>
        {
            var me = UI.GetUI<UI_MyInfo>();
            if (me?.m_ListFeedback == null) return "the personal centre's feedback list is not shown";
            var replies = me.m_ListFeedback.Where(r => r.Exists() && r.m_TextReply != null).Select(r => r.m_TextReply!.Value).ToList();
            return replies.Any(t => t.Length > 0 && t.Contains(rest.Trim(), StringComparison.Ordinal))
                ? null : $"no reply containing \"{rest.Trim()}\" (rows: {me.m_ListFeedback.Count}, replies: {string.Join(" | ", replies)})";
        };
        runner.Commands["wait-idle"] = _ => WaitFor(() => HttpComment.InFlight == 0 && !EmbeddedServer.IsStarting, 30)
            ? null : "requests to the account server still in flight after 30 s";
    }

    private static IEnumerable<string> Toasts()
    {
        var layer = Tools.ui_message;
        if (!layer.Exists()) return [];
        return layer.mItemList.Where(i => i.Exists() && i.mTextMsg != null).Select(i => i.mTextMsg!.Value).ToList();
    }

    private static bool WaitFor(Func<bool> done, double seconds)
    {
        var host = Host.Current;
        if (host == null) return done();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds || host.QuitRequested) return false;
            host.Step();
            if (host.Backend.IsHeadless) Thread.Sleep(1);
        }
        return true;
    }
}
