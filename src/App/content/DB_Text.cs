namespace AcuAtlas.App;

/// <summary>An interface text, looked up by a numeric-looking id.</summary>
public class DB_Text : DBBase
{
    [RequiredField] public string Text = "";

    /// <summary>The text of the id, or "" when there is none (no warning).</summary>
    public static string GetText(string id) => Data.FindData<DB_Text>(id, false)?.Text ?? "";
}
