namespace AcuAtlas.App;

/// <summary>One finished test in the results file.</summary>
public class DataItem
{
    /// <summary>When the test was taken (milliseconds since 1970, UTC, for the screens of this app).</summary>
    public long time;
    public bool is_lianxi;
    public int score;
    public int total;
    public int error;
    public string errorinfo = "";
}
