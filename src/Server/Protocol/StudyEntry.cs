namespace AcuAtlas.Server.Protocol;

/// <summary>One entry of the study list sent with "Login" and "AutoLogin": type 1 is a finished lesson.</summary>
public sealed record StudyEntry(int id, int type);
