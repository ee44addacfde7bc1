namespace AcuAtlas.App;

/// <summary>A camera whose field of view (degrees) a tween can change.</summary>
public interface IFieldOfView
{
    float fieldOfView { get; set; }
}
