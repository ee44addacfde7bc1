namespace AcuAtlas.ModelFormat;

/// <summary>
/// The names in a model file's extras that the builder writes and the engine reads. A node's extras
/// choose its collider and line width or make it a particle effect; a material's extras name its shader.
/// </summary>
public static class ModelKeys
{
    /// <summary>Node extras: the collider kind, <see cref="ColliderMesh"/> or <see cref="ColliderCapsule"/>.</summary>
    public const string Collider = "collider";

    /// <summary>A collider over the node's own triangles.</summary>
    public const string ColliderMesh = "mesh";

    /// <summary>A capsule collider sized by <see cref="Center"/>, <see cref="Radius"/>, <see cref="Height"/> and <see cref="Direction"/>.</summary>
    public const string ColliderCapsule = "capsule";

    /// <summary>Node extras: true when the collider reports contacts only.</summary>
    public const string Trigger = "trigger";

    /// <summary>Node extras of a capsule: its centre [x, y, z] in the node's space.</summary>
    public const string Center = "center";

    /// <summary>Node extras of a capsule (and of a particle effect): the radius.</summary>
    public const string Radius = "radius";

    /// <summary>Node extras of a capsule: its whole height.</summary>
    public const string Height = "height";

    /// <summary>Node extras of a capsule: its axis, 0 = x, 1 = y, 2 = z.</summary>
    public const string Direction = "direction";

    /// <summary>Node extras: the drawn width of line meshes, in pixels.</summary>
    public const string LineWidth = "lineWidth";

    /// <summary>
    /// Node extras: a particle effect, an object of <see cref="ParticleCount"/>, <see cref="ParticleLifetime"/>,
    /// <see cref="ParticleSize"/>, <see cref="ParticleEndSize"/>, <see cref="Radius"/>, <see cref="ParticleSpeed"/>
    /// and <see cref="ParticleColor"/> [r, g, b, a].
    /// </summary>
    public const string Particles = "particles";

    public const string ParticleCount = "count";
    public const string ParticleLifetime = "lifetime";
    public const string ParticleSize = "size";
    public const string ParticleEndSize = "endSize";
    public const string ParticleSpeed = "speed";
    public const string ParticleColor = "color";

    /// <summary>Node extras for tools and pictures: the body side of a part, "L", "R" or "M" (the midline).</summary>
    public const string Side = "side";

    /// <summary>Node extras of a point with several sites: which site (1, 2 …).</summary>
    public const string Site = "site";

    /// <summary>Node extras of a ruler tick: its count in cun from the ruler's start.</summary>
    public const string Cun = "cun";

    /// <summary>Node extras of a ruler: its name, the two landmarks it joins and their cun ("前发际至后发际 12寸").</summary>
    public const string Label = "label";

    /// <summary>Node extras of a body point: the length of one cun there, in metres (needle depths are given in cun).</summary>
    public const string CunMetres = "cunMetres";

    /// <summary>Node extras of an ear point: "back" when it lies on the back of the ear.</summary>
    public const string Face = "face";

    /// <summary>Material extras: the engine shader the material draws with.</summary>
    public const string Shader = "shader";

    /// <summary>The shader of a material that names none.</summary>
    public const string DefaultShader = "Layer";
}
