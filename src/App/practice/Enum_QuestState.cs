namespace AcuAtlas.App;

/// <summary>The state of a question on a test screen.</summary>
public enum Enum_QuestState
{
    None = 0,
    Error = 1,
    Correct = 2,
    Select = 3,
    Unknown = 4,
}
