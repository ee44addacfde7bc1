using System.Numerics;

namespace AcuAtlas.App;

public static partial class Tools
{
    /// <summary>Milliseconds from the Unix epoch to a local time (converted to UTC with the device's zone), rounded half to even.</summary>
    public static long ConvertLocalDateTimeToUtcTimestamp(DateTime localTime)
    {
        var utc = localTime.Kind == DateTimeKind.Utc ? localTime : DateTime.SpecifyKind(localTime, DateTimeKind.Local).ToUniversalTime();
        return (long)Math.Round((utc - DateTime.UnixEpoch).TotalMilliseconds, MidpointRounding.ToEven);
    }

    /// <summary>The Unix epoch plus <paramref name="ms"/> milliseconds, as the device's local time.</summary>
    public static DateTime ConvertUtcTimestampToLocalDateTime(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms).ToLocalTime();

    /// <summary>Each of x, y, z rounded to the nearest whole number, halves to the even neighbour.</summary>
    public static Vector3 Round(Vector3 position) =>
        new(MathF.Round(position.X, MidpointRounding.ToEven), MathF.Round(position.Y, MidpointRounding.ToEven), MathF.Round(position.Z, MidpointRounding.ToEven));

    /// <summary>True when both lists have the same count and every element of the first is in the second (order ignored).</summary>
    public static bool Equals<T>(List<T> list1, List<T> list2)
    {
        if (list1.Count != list2.Count) return false;
        foreach (var x in list1)
            if (!list2.Contains(x)) return false;
        return true;
    }
}
