namespace AcuAtlas.App;

/// <summary>Which model is in the scene.</summary>
public enum ModelType
{
    None = 0,
    RoleMan = 1,
    ErXue = 2,
}
