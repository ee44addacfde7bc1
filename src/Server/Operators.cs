using AcuAtlas.Server.Storage;

namespace AcuAtlas.Server;

/// <summary>One feedback message as the operators see it.</summary>
public sealed record FeedbackRow(long Id, long UserId, long CreatedAt, string Remark, string? Reply);

/// <summary>What operators do from the command line, on the same database the server uses.</summary>
public static class Operators
{
    /// <summary>Sets (or replaces) the reply to one feedback message; false when there is no such message.</summary>
    public static Task<bool> ReplyAsync(IStore store, long id, string reply, long nowMs) =>
        store.WriteAsync([], async sql =>
            await sql.ExecuteAsync("UPDATE feedback SET reply = @p1, reply_at = @p2 WHERE id = @p0", id, reply, nowMs) == 1);

    public static Task<List<FeedbackRow>> ListFeedbackAsync(IStore store, bool all) =>
        store.ReadAsync(async sql =>
            (await sql.QueryAsync("SELECT id, user_id, created_at, remark, reply FROM feedback"
                                  + (all ? "" : " WHERE reply IS NULL") + " ORDER BY id"))
            .Select(r => new FeedbackRow(Convert.ToInt64(r[0]), Convert.ToInt64(r[1]), Convert.ToInt64(r[2]), (string)r[3]!, (string?)r[4]))
            .ToList());
}
