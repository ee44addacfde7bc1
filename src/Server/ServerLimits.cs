namespace AcuAtlas.Server;

/// <summary>The server's limits; the defaults are what a deployment gets.</summary>
public sealed record ServerLimits
{
    /// <summary>A verification code is valid this long after it was sent.</summary>
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(10);
    /// <summary>Wrong tries that void a code.</summary>
    public int CodeMaxTries { get; init; } = 5;
    public TimeSpan CodeResendInterval { get; init; } = TimeSpan.FromSeconds(60);
    public int CodesPerDestinationHour { get; init; } = 5;
    public int CodesPerDestinationDay { get; init; } = 10;
    // A classroom or an office behind one NAT address shares these.
    public int CodesPerAddressHour { get; init; } = 60;
    public int CodesPerAddressDay { get; init; } = 300;

    /// <summary>A login code unused this long is void.</summary>
    public TimeSpan LoginCodeIdle { get; init; } = TimeSpan.FromDays(30);
    /// <summary>
    /// Failed "AutoLogin" tries for one user id within a day that void all of that user's login codes: a guess
    /// spread over many addresses (one address gives up after <see cref="AutoLoginFailsPerAddressUserHour"/> an hour,
    /// so no one address can reach this alone).
    /// </summary>
    public int AutoLoginFailsPerUser { get; init; } = 1000;
    /// <summary>Failed "AutoLogin" tries for one user id from one address within an hour, after which that address is refused for that user for the rest of the hour.</summary>
    public int AutoLoginFailsPerAddressUserHour { get; init; } = 5;
    /// <summary>Failed "AutoLogin" tries from one address within an hour, after which it is refused for the rest of that hour.</summary>
    public int AutoLoginFailsPerAddressHour { get; init; } = 30;
    /// <summary>Wrong passwords for one account within an hour, after which password login is refused for the rest of that hour.</summary>
    public int PasswordFailsPerAccountHour { get; init; } = 10;
    /// <summary>Password checks (right or wrong) from one address within an hour; each costs the full hash.</summary>
    public int PasswordTriesPerAddressHour { get; init; } = 120;

    public int FeedbackMinLength { get; init; } = 10;
    public int FeedbackMaxLength { get; init; } = 500;
    public int FeedbackPerUserDay { get; init; } = 20;
    /// <summary>Feedback entries returned by "GetFeedbackList", newest first.</summary>
    public int FeedbackListMax { get; init; } = 100;

    /// <summary>Requests per second from one address before the server answers 429 (a flood guard per process; 0 turns it off).</summary>
    public int RequestsPerAddressSecond { get; init; } = 50;
    public int RequestBurst { get; init; } = 200;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxRequestBytes { get; init; } = 64 * 1024;

    /// <summary>Limits that would make the server refuse everything or nothing, each said plainly.</summary>
    public IEnumerable<string> Problems()
    {
        foreach (var (name, value) in new (string, long)[]
        {
            (nameof(CodeMaxTries), CodeMaxTries), (nameof(CodesPerDestinationHour), CodesPerDestinationHour),
            (nameof(CodesPerDestinationDay), CodesPerDestinationDay), (nameof(CodesPerAddressHour), CodesPerAddressHour),
            (nameof(CodesPerAddressDay), CodesPerAddressDay), (nameof(AutoLoginFailsPerUser), AutoLoginFailsPerUser),
            (nameof(AutoLoginFailsPerAddressUserHour), AutoLoginFailsPerAddressUserHour), (nameof(AutoLoginFailsPerAddressHour), AutoLoginFailsPerAddressHour),
            (nameof(PasswordFailsPerAccountHour), PasswordFailsPerAccountHour), (nameof(PasswordTriesPerAddressHour), PasswordTriesPerAddressHour),
            (nameof(FeedbackPerUserDay), FeedbackPerUserDay), (nameof(FeedbackListMax), FeedbackListMax),
            (nameof(FeedbackMinLength), FeedbackMinLength), (nameof(MaxRequestBytes), MaxRequestBytes),
        })
            if (value < 1) yield return $"Limits:{name}: {value} must be at least 1";
        if (FeedbackMaxLength < FeedbackMinLength) yield return $"Limits:{nameof(FeedbackMaxLength)}: {FeedbackMaxLength} is below {nameof(FeedbackMinLength)} {FeedbackMinLength}";
        if (RequestsPerAddressSecond < 0) yield return $"Limits:{nameof(RequestsPerAddressSecond)}: {RequestsPerAddressSecond} must be 0 (off) or more";
        if (RequestsPerAddressSecond > 0 && RequestBurst < 1) yield return $"Limits:{nameof(RequestBurst)}: {RequestBurst} must be at least 1 while the flood guard is on";
        if (CodeLifetime <= TimeSpan.Zero) yield return $"Limits:{nameof(CodeLifetime)}: must be positive";
        if (LoginCodeIdle <= TimeSpan.Zero) yield return $"Limits:{nameof(LoginCodeIdle)}: must be positive";
    }
}
