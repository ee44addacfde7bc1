using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using AcuAtlas.Server.Codes;
using AcuAtlas.Server.Security;
using AcuAtlas.Server.Storage;

namespace AcuAtlas.Server.Protocol;

/// <summary>
/// The commands of "/Study/Req". Each takes the decoded request members and answers with string members;
/// a refusal is a non-empty "result" and changes nothing but the counters that make the limits work.
/// </summary>
public sealed class AccountService(IStore store, KeyedHash keyed, PasswordHasher passwords, ICodeSender sender, ServerLimits limits, TimeProvider time)
{
    private const int MaxMember = 4096;
    private static readonly HashSet<string> Purposes = ["login", "register", "reset"];

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<Dictionary<string, string>> HandleAsync(IReadOnlyDictionary<string, string> req, string address, CancellationToken ct)
    {
        // No member of any command is long, and none holds a NUL (which PostgreSQL text cannot store).
        if (req.Values.Any(v => v.Length > MaxMember || v.Contains('\0')) || !req.TryGetValue("func", out string? func))
            return Fail(Messages.BadRequest);
        return func switch
        {
            "GetCode" => await GetCodeAsync(req, address, ct),
            "Login" => await LoginAsync(req, address, ct),
            "RegUser" => await RegisterAsync(req, ct),
            "ResetPwd" => await ResetAsync(req, ct),
            "AutoLogin" => await AutoLoginAsync(req, address, ct),
            "Feedback" => await FeedbackAsync(req, address, ct),
            "GetFeedbackList" => await FeedbackListAsync(req, address, ct),
            "StartStudy" => await StartStudyAsync(req, address, ct),
            _ => Fail(Messages.UnknownCommand),
        };
    }

    private static Dictionary<string, string> Fail(string message) => new() { ["result"] = message };

    private static Dictionary<string, string> Ok() => new() { ["result"] = "" };

    private static string Get(IReadOnlyDictionary<string, string> req, string key) => req.TryGetValue(key, out var v) ? v : "";

    // ---- field checks -------------------------------------------------------------------------------

    /// <summary>
    /// An e-mail address (text on both sides of one "@", no spaces, at most 254 characters, compared in lower
    /// case) or a phone number in one canonical form, so that the ways of writing one number share its codes,
    /// limits and account. A number of the home region (China, +86) is kept as its national number: "+86",
    /// "0086" or "86" before an 11-digit mobile number, or a trunk "0", is dropped ("+8613900000004",
    /// "008613900000004", "013900000004" → "13900000004"). A number of another country is kept in its
    /// international form "+" and digits ("0044…" → "+44…"). 5 to 20 digits; null for anything else.
    /// </summary>
    internal static string? NormaliseAccount(string name)
    {
        if (name.Contains('@'))
        {
            int at = name.IndexOf('@');
            bool ok = name.Length <= 254 && at > 0 && at < name.Length - 1 && name.IndexOf('@', at + 1) < 0
                && name.All(c => !char.IsWhiteSpace(c) && !char.IsControl(c));
            return ok ? name.ToLowerInvariant() : null;
        }
        bool international = name.StartsWith('+');
        string digits = international ? name[1..] : name;
        if (digits.Length is < 5 or > 22 || !digits.All(char.IsAsciiDigit)) return null;
        if (!international && digits.StartsWith("00", StringComparison.Ordinal))
        {
            international = true;
            digits = digits[2..];
        }
        if (international)
        {
            if (!digits.StartsWith("86", StringComparison.Ordinal)) return digits.Length is >= 5 and <= 20 && digits[0] != '0' ? "+" + digits : null;
            digits = digits[2..];
        }
        else if (digits.Length == 13 && digits.StartsWith("86", StringComparison.Ordinal) && IsMobile(digits[2..])) digits = digits[2..];
        // The trunk prefix of a number dialled inside the region.
        if (digits.Length > 5 && digits[0] == '0' && digits[1] != '0') digits = digits[1..];
        return digits.Length is >= 5 and <= 20 && digits[0] != '0' ? digits : null;
    }

    private static bool IsMobile(string digits) => digits.Length == 11 && digits[0] == '1' && digits[1] is >= '3' and <= '9';

    private static bool IsPasswordDigest(string pwd) => pwd.Length == 32 && pwd.All(char.IsAsciiHexDigit);

    private static bool IsCode(string code) => code.Length == 6 && code.All(char.IsAsciiDigit);

    private static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    // ---- verification codes -------------------------------------------------------------------------

    private async Task<Dictionary<string, string>> GetCodeAsync(IReadOnlyDictionary<string, string> req, string address, CancellationToken ct)
    {
        string? dest = NormaliseAccount(Get(req, "username"));
        if (dest is null) return Fail(Messages.BadAccount);
        string purpose = req.TryGetValue("purpose", out var p) ? p : "any";
        if (purpose != "any" && !Purposes.Contains(purpose)) return Fail(Messages.BadRequest);

        return await store.WriteAsync(["addr:" + address, "dest:" + dest], async sql =>
        {
            long now = Now;
            long day = now - 86_400_000;
            // A minute that began before the window's start is counted whole: a limit never lets more through.
            long hourMinute = (now - 3_600_000) / 60_000, dayMinute = day / 60_000;
            string destKey = "dest:" + dest, addrKey = "addr:" + address;
            await sql.ExecuteAsync("DELETE FROM code_sends WHERE dest = @p0 AND sent_at < @p1", dest, day);
            await sql.ExecuteAsync("DELETE FROM code_send_counts WHERE key IN (@p0, @p1) AND minute < @p2", destKey, addrKey, dayMinute);
            long last = Convert.ToInt64(await sql.ScalarAsync("SELECT MAX(sent_at) FROM code_sends WHERE dest = @p0", dest) ?? 0L);
            long wait = last + (long)limits.CodeResendInterval.TotalMilliseconds - now;
            if (last > 0 && wait > 0) return Fail(string.Format(CultureInfo.InvariantCulture, Messages.CodeTooSoon, (wait + 999) / 1000));
            if (await SentSinceAsync(sql, destKey, hourMinute) >= limits.CodesPerDestinationHour) return Fail(Messages.CodeHourLimit);
            if (await SentSinceAsync(sql, destKey, dayMinute) >= limits.CodesPerDestinationDay) return Fail(Messages.CodeDayLimit);
            if (await SentSinceAsync(sql, addrKey, hourMinute) >= limits.CodesPerAddressHour
                || await SentSinceAsync(sql, addrKey, dayMinute) >= limits.CodesPerAddressDay) return Fail(Messages.CodeAddressLimit);

            string code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
            await sql.ExecuteAsync("DELETE FROM codes WHERE dest = @p0", dest);
            await sql.ExecuteAsync("INSERT INTO codes (dest, purpose, code_hash, expires_at, tries) VALUES (@p0, @p1, @p2, @p3, 0)",
                dest, purpose, keyed.Of("code", dest, code), now + (long)limits.CodeLifetime.TotalMilliseconds);
            await sql.ExecuteAsync("INSERT INTO code_sends (dest, addr, sent_at) VALUES (@p0, @p1, @p2)", dest, address, now);
            foreach (var key in new[] { destKey, addrKey })
                await sql.ExecuteAsync("INSERT INTO code_send_counts (key, minute, count) VALUES (@p0, @p1, 1) "
                                       + "ON CONFLICT (key, minute) DO UPDATE SET count = code_send_counts.count + 1", key, now / 60_000);
            // Sent before the commit: a code that could not leave is not stored or counted.
            await sender.SendAsync(dest, purpose, code, ct);
            return Ok();
        }, ct);
    }

    /// <summary>Codes sent to or from <paramref name="key"/> in the minutes from <paramref name="fromMinute"/> on: at most a day of rows.</summary>
    private static async Task<long> SentSinceAsync(ISql sql, string key, long fromMinute) =>
        Convert.ToInt64(await sql.ScalarAsync("SELECT COALESCE(SUM(count), 0) FROM code_send_counts WHERE key = @p0 AND minute >= @p1", key, fromMinute) ?? 0L);

    /// <summary>A read-only look: whether the destination holds a live code for the purpose that matches.</summary>
    private async Task<bool> CodeWouldPassAsync(string dest, string purpose, string code, CancellationToken ct)
    {
        var rows = await store.ReadAsync(sql => sql.QueryAsync("SELECT purpose, code_hash, expires_at FROM codes WHERE dest = @p0", dest), ct);
        return rows.Count == 1 && Convert.ToInt64(rows[0][2]) > Now && (string)rows[0][0]! is var p && (p == "any" || p == purpose)
               && CryptographicOperations.FixedTimeEquals((byte[])rows[0][1]!, keyed.Of("code", dest, code));
    }

    /// <summary>Checks and uses up the destination's code for a purpose; a wrong code counts a try. Null on success, else the message.</summary>
    private async Task<string?> ConsumeCodeAsync(ISql sql, string dest, string purpose, string code)
    {
        var rows = await sql.QueryAsync("SELECT purpose, code_hash, expires_at, tries FROM codes WHERE dest = @p0", dest);
        if (rows.Count == 0) return Messages.CodeInvalid;
        var row = rows[0];
        long now = Now;
        if (Convert.ToInt64(row[2]) <= now)
        {
            await sql.ExecuteAsync("DELETE FROM codes WHERE dest = @p0", dest);
            return Messages.CodeInvalid;
        }
        string stored = (string)row[0]!;
        if (stored != "any" && stored != purpose) return Messages.CodeInvalid;
        if (!CryptographicOperations.FixedTimeEquals((byte[])row[1]!, keyed.Of("code", dest, code)))
        {
            long tries = Convert.ToInt64(row[3]) + 1;
            if (tries >= limits.CodeMaxTries)
            {
                await sql.ExecuteAsync("DELETE FROM codes WHERE dest = @p0", dest);
                return Messages.CodeTooManyTries;
            }
            await sql.ExecuteAsync("UPDATE codes SET tries = @p1 WHERE dest = @p0", dest, tries);
            return Messages.CodeWrong;
        }
        await sql.ExecuteAsync("DELETE FROM codes WHERE dest = @p0", dest);
        return null;
    }

    // ---- login, registration, reset -----------------------------------------------------------------

    private async Task<Dictionary<string, string>> LoginAsync(IReadOnlyDictionary<string, string> req, string address, CancellationToken ct)
    {
        string? dest = NormaliseAccount(Get(req, "username"));
        if (dest is null) return Fail(Messages.BadAccount);
        string type = Get(req, "type");
        if (type == "ver_code")
        {
            string code = Get(req, "code");
            if (!IsCode(code)) return Fail(Messages.BadCode);
            return await store.WriteAsync(["dest:" + dest], async sql =>
            {
                string? refused = await ConsumeCodeAsync(sql, dest, "login", code);
                if (refused is not null) return Fail(refused);
                // A code proves the phone or mailbox: its first login opens the account.
                long id = Convert.ToInt64(await sql.ScalarAsync("SELECT id FROM accounts WHERE username = @p0", dest)
                    ?? await sql.ScalarAsync("INSERT INTO accounts (username, created_at) VALUES (@p0, @p1) RETURNING id", dest, Now));
                return await IssueLoginAsync(sql, id);
            }, ct);
        }
        if (type == "pwd")
        {
            string pwd = Get(req, "pwd").ToLowerInvariant();
            if (!IsPasswordDigest(pwd)) return Fail(Messages.BadPassword);
            string counter = "pwdfail:" + dest, tries = "pwdtry:" + address;
            long window = Now / 3_600_000;
            var found = await store.ReadAsync(async sql => (
                Fails: Convert.ToInt64(await sql.ScalarAsync("SELECT count FROM counters WHERE name = @p0 AND window_start = @p1", counter, window) ?? 0L),
                Tries: Convert.ToInt64(await sql.ScalarAsync("SELECT count FROM counters WHERE name = @p0 AND window_start = @p1", tries, window) ?? 0L),
                Rows: await sql.QueryAsync("SELECT id, pwd_hash FROM accounts WHERE username = @p0", dest)), ct);
            if (found.Fails >= limits.PasswordFailsPerAccountHour) return Fail(Messages.PasswordLocked);
            // Every password check is slow on purpose: one address gets a bounded number of them an hour.
            if (found.Tries >= limits.PasswordTriesPerAddressHour) return Fail(Messages.PasswordAddressLocked);
            await store.WriteAsync(["addr:" + address], sql => BumpCounterAsync(sql, tries, window), ct);
            // The hash is worked out outside any transaction: it takes a while and must not hold the write lock.
            bool ok = passwords.Verify(pwd, found.Rows.Count > 0 ? (string?)found.Rows[0][1] : null);
            return await store.WriteAsync(["dest:" + dest], async sql =>
            {
                if (!ok)
                {
                    await BumpCounterAsync(sql, counter, window);
                    return Fail(Messages.WrongPassword);
                }
                return await IssueLoginAsync(sql, Convert.ToInt64(found.Rows[0][0]));
            }, ct);
        }
        return Fail(Messages.BadRequest);
    }

    /// <summary>A new login code for the user (stored only as a keyed hash), the user's failed "AutoLogin" tries cleared, and the study list.</summary>
    private async Task<Dictionary<string, string>> IssueLoginAsync(ISql sql, long userId)
    {
        int loginCode = RandomNumberGenerator.GetInt32(0, int.MaxValue) + 1; // 1 … 2^31-1
        long now = Now;
        await sql.ExecuteAsync("INSERT INTO login_codes (code_hash, user_id, created_at, last_used_at) VALUES (@p0, @p1, @p2, @p2)",
            LoginHash(userId, loginCode), userId, now);
        await sql.ExecuteAsync("DELETE FROM counters WHERE name = @p0", "userfail:" + userId.ToString(CultureInfo.InvariantCulture));
        var r = Ok();
        r["user_id"] = userId.ToString(CultureInfo.InvariantCulture);
        r["login_code"] = loginCode.ToString(CultureInfo.InvariantCulture);
        r["study"] = await StudyJsonAsync(sql, userId);
        return r;
    }

    private byte[] LoginHash(long userId, long code) =>
        keyed.Of("login", userId.ToString(CultureInfo.InvariantCulture), code.ToString(CultureInfo.InvariantCulture));

    private static async Task<string> StudyJsonAsync(ISql sql, long userId) =>
        StudyJson((await sql.QueryAsync("SELECT 1, lesson_id, type FROM study WHERE user_id = @p0 ORDER BY lesson_id, type", userId)));

    /// <summary>The study list as the app reads it, from rows of (kind, lesson id, type).</summary>
    private static string StudyJson(IEnumerable<object?[]> rows) =>
        JsonSerializer.Serialize(rows.Select(r => new StudyEntry((int)Convert.ToInt64(r[1]), (int)Convert.ToInt64(r[2]))).ToList(), CodecJson.Default.ListStudyEntry);

    private static Task<int> BumpCounterAsync(ISql sql, string name, long window) =>
        sql.ExecuteAsync("INSERT INTO counters (name, window_start, count) VALUES (@p0, @p1, 1) "
                         + "ON CONFLICT (name, window_start) DO UPDATE SET count = counters.count + 1", name, window);

    private Task<Dictionary<string, string>> RegisterAsync(IReadOnlyDictionary<string, string> req, CancellationToken ct) =>
        SetPasswordAsync(req, "register", ct);

    private Task<Dictionary<string, string>> ResetAsync(IReadOnlyDictionary<string, string> req, CancellationToken ct) =>
        SetPasswordAsync(req, "reset", ct);

    private async Task<Dictionary<string, string>> SetPasswordAsync(IReadOnlyDictionary<string, string> req, string purpose, CancellationToken ct)
    {
        string? dest = NormaliseAccount(Get(req, "username"));
        if (dest is null) return Fail(Messages.BadAccount);
        string pwd = Get(req, "pwd").ToLowerInvariant();
        if (!IsPasswordDigest(pwd)) return Fail(Messages.BadPassword);
        string code = Get(req, "code");
        if (!IsCode(code)) return Fail(Messages.BadCode);
        // The slow hash is worked out only for a code that would pass, outside the write lock; a wrong code goes
        // straight to the write that counts the try, so guessing codes costs the server no hashing.
        string? hash = await CodeWouldPassAsync(dest, purpose, code, ct) ? passwords.Hash(pwd) : null;
        return await store.WriteAsync(["dest:" + dest], async sql =>
        {
            string? refused = await ConsumeCodeAsync(sql, dest, purpose, code);
            if (refused is null && hash is null) hash = passwords.Hash(pwd); // the code arrived between the two looks
            if (refused is not null) return Fail(refused);
            object? id = await sql.ScalarAsync("SELECT id FROM accounts WHERE username = @p0", dest);
            if (purpose == "register")
            {
                if (id is not null) return Fail(Messages.AlreadyRegistered);
                await sql.ExecuteAsync("INSERT INTO accounts (username, pwd_hash, created_at) VALUES (@p0, @p1, @p2)", dest, hash, Now);
                return Ok();
            }
            if (id is null) return Fail(Messages.NotRegistered);
            await sql.ExecuteAsync("UPDATE accounts SET pwd_hash = @p1 WHERE id = @p0", id, hash);
            // A new password ends every stored login of the account.
            await sql.ExecuteAsync("DELETE FROM login_codes WHERE user_id = @p0", id);
            return Ok();
        }, ct);
    }

    // ---- stored logins ------------------------------------------------------------------------------

    /// <summary>
    /// Checks a user id and login code. Null when they hold (the code's last use is refreshed now and then);
    /// otherwise the refusal. A wrong code counts against the address, against the address for that user, and
    /// against the user. An address that has guessed wrong for a user a few times within the hour is refused for
    /// that user without a look, so a stranger who knows a user id cannot use up the user's tries; only many
    /// wrong codes within a day, which must come from many addresses, void all of the user's login codes.
    /// </summary>
    private async Task<string?> CheckLoginAsync(string userText, string codeText, string address, CancellationToken ct) =>
        (await CheckLoginAsync(userText, codeText, address, withStudy: false, ct)).Refused;

    /// <summary>The check above, with the user's study list read on the same connection when asked for.</summary>
    private async Task<(string? Refused, string Study)> CheckLoginAsync(string userText, string codeText, string address, bool withStudy, CancellationToken ct)
    {
        if (!TryPositive(userText, out int userId) || !TryPositive(codeText, out int loginCode)) return (Messages.LoginExpired, "");
        string counter = "autofail:" + address;
        string pairCounter = "autofail:" + address + ":" + userId.ToString(CultureInfo.InvariantCulture);
        string userCounter = "userfail:" + userId.ToString(CultureInfo.InvariantCulture);
        long window = Now / 3_600_000, day = Now / 86_400_000;
        byte[] hash = LoginHash(userId, loginCode);
        long now = Now;
        long idle = (long)limits.LoginCodeIdle.TotalMilliseconds;
        var seen = await store.ReadAsync(async sql =>
        {
            // One statement for the address's failures, the login code and the study list: every app start takes this path.
            // The first row (kind 0) holds the two lookups, the rows after it (kind 1) the finished lessons.
            var rows = await sql.QueryAsync(
                "SELECT 0, (SELECT count FROM counters WHERE name = @p0 AND window_start = @p1), "
                + "(SELECT last_used_at FROM login_codes WHERE code_hash = @p2 AND user_id = @p3), "
                + "(SELECT count FROM counters WHERE name = @p4 AND window_start = @p1) "
                + (withStudy ? "UNION ALL SELECT 1, lesson_id, type, 0 FROM study WHERE user_id = @p3 " : "")
                + "ORDER BY 1, 2, 3",
                counter, window, hash, (long)userId, pairCounter);
            var first = rows[0];
            if (Convert.ToInt64(first[1] ?? 0L) >= limits.AutoLoginFailsPerAddressHour
                || Convert.ToInt64(first[3] ?? 0L) >= limits.AutoLoginFailsPerAddressUserHour) return (Locked: true, LastUsed: (long?)null, Study: "");
            long? last = first[2] is null ? null : Convert.ToInt64(first[2]);
            string study = withStudy && last > now - idle ? StudyJson(rows.Skip(1)) : "";
            return (Locked: false, LastUsed: last, Study: study);
        }, ct);
        if (seen.Locked) return (Messages.AutoLoginLocked, "");
        if (seen.LastUsed is { } used && used > now - idle)
        {
            // Refreshing the last use hourly is enough for a 30-day limit and keeps the common path free of writes.
            if (used < now - 3_600_000)
                await store.WriteAsync([], sql => sql.ExecuteAsync("UPDATE login_codes SET last_used_at = @p1 WHERE code_hash = @p0", hash, now), ct);
            return (null, seen.Study);
        }
        await store.WriteAsync(["user:" + userId], async sql =>
        {
            await sql.ExecuteAsync("DELETE FROM login_codes WHERE code_hash = @p0 AND last_used_at <= @p1", hash, now - idle);
            await BumpCounterAsync(sql, counter, window);
            await BumpCounterAsync(sql, pairCounter, window);
            await BumpCounterAsync(sql, userCounter, day);
            long fails = Convert.ToInt64(await sql.ScalarAsync("SELECT count FROM counters WHERE name = @p0 AND window_start = @p1", userCounter, day) ?? 0L);
            if (fails >= limits.AutoLoginFailsPerUser)
            {
                await sql.ExecuteAsync("DELETE FROM login_codes WHERE user_id = @p0", (long)userId);
                await sql.ExecuteAsync("DELETE FROM counters WHERE name = @p0", userCounter);
            }
            return 0;
        }, ct);
        return (Messages.LoginExpired, "");
    }

    private async Task<Dictionary<string, string>> AutoLoginAsync(IReadOnlyDictionary<string, string> req, string address, CancellationToken ct)
    {
        var (refused, study) = await CheckLoginAsync(Get(req, "userid"), Get(req, "login_code"), address, withStudy: true, ct);
        if (refused is not null) return Fail(refused);
        var r = Ok();
        r["study"] = study;
        return r;
    }

    /// <summary>The user id of a command that acts for a logged-in user ("user_id", or "userid"), checked with its "login_code".</summary>
    private async Task<(long UserId, string? Refused)> AuthoriseAsync(IReadOnlyDictionary<string, string> req, string address, CancellationToken ct)
    {
        string user = req.TryGetValue("user_id", out var u) ? u : Get(req, "userid");
        if (!TryPositive(user, out int id) || !req.ContainsKey("login_code")) return (0, Messages.NotLoggedIn);
        string? refused = await CheckLoginAsync(user, Get(req, "login_code"), address, ct);
        return (id, refused);
    }

    // ---- feedback and study -------------------------------------------------------------------------

    private async Task<Dictionary<string, string>> FeedbackAsync(IReadOnlyDictionary<string, string> req, string address, CancellationToken ct)
    {
        string remark = Get(req, "remark");
        if (remark.Trim().Length < limits.FeedbackMinLength) return Fail(Messages.FeedbackTooShort);
        if (remark.Length > limits.FeedbackMaxLength)
            return Fail(string.Format(CultureInfo.InvariantCulture, Messages.FeedbackTooLong, limits.FeedbackMaxLength));
        var (userId, refused) = await AuthoriseAsync(req, address, ct);
        if (refused is not null) return Fail(refused);
        return await store.WriteAsync(["user:" + userId], async sql =>
        {
            long now = Now;
            long today = Convert.ToInt64(await sql.ScalarAsync("SELECT COUNT(*) FROM feedback WHERE user_id = @p0 AND created_at >= @p1",
                userId, now - 86_400_000) ?? 0L);
            if (today >= limits.FeedbackPerUserDay) return Fail(Messages.FeedbackDayLimit);
            await sql.ExecuteAsync("INSERT INTO feedback (user_id, remark, created_at) VALUES (@p0, @p1, @p2)", userId, remark, now);
            return Ok();
        }, ct);
    }

    private async Task<Dictionary<string, string>> FeedbackListAsync(IReadOnlyDictionary<string, string> req, string address, CancellationToken ct)
    {
        var (userId, refused) = await AuthoriseAsync(req, address, ct);
        if (refused is not null)
        {
            var f = Fail(refused);
            f["count"] = "0";
            return f;
        }
        var rows = await store.ReadAsync(sql => sql.QueryAsync(
            "SELECT remark, reply, reply_at FROM feedback WHERE user_id = @p0 ORDER BY id DESC LIMIT @p1", userId, (long)limits.FeedbackListMax), ct);
        var r = Ok();
        r["count"] = rows.Count.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < rows.Count; i++)
        {
            string reply = (string?)rows[i][1] ?? "";
            string key = i.ToString(CultureInfo.InvariantCulture);
            r[key + "_remark"] = (string)rows[i][0]!;
            r[key + "_reply"] = reply;
            r[key + "_time"] = reply.Length == 0 || rows[i][2] is null ? "" : TimeText(Convert.ToInt64(rows[i][2]));
        }
        return r;
    }

    private string TimeText(long ms) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(ms), time.LocalTimeZone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private async Task<Dictionary<string, string>> StartStudyAsync(IReadOnlyDictionary<string, string> req, string address, CancellationToken ct)
    {
        if (!TryPositive(Get(req, "id"), out int lesson)) return Fail(Messages.BadLesson);
        if (Get(req, "type") != "1") return Fail(Messages.BadRequest);
        var (userId, refused) = await AuthoriseAsync(req, address, ct);
        if (refused is not null) return Fail(refused);
        await store.WriteAsync(["user:" + userId], sql => sql.ExecuteAsync(
            "INSERT INTO study (user_id, lesson_id, type, created_at) VALUES (@p0, @p1, 1, @p2) ON CONFLICT (user_id, lesson_id, type) DO NOTHING",
            userId, (long)lesson, Now), ct);
        return Ok();
    }
}
