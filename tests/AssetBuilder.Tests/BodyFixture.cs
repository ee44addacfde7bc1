using AcuAtlas.AssetBuilder.Body;
using AcuAtlas.AssetBuilder.Geometry;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>The body is built once for all body tests.</summary>
public sealed class BodyFixture
{
    public BodyFixture()
    {
        Build = BodyBuild.Run();
        Bytes = GlbWriter.ToBytes(Build.Root);
        Query = Build.Query;
    }

    public BodyBuild Build { get; }

    public byte[] Bytes { get; }

    public MeshQuery Query { get; }

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "AcuAtlas.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public IEnumerable<SceneNode> Children(string group) => Build.Root.Children.Single(c => c.Name == group).Children;
}
