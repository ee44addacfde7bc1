using System.Text.RegularExpressions;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.Engine.Tests.Rendering;

/// <summary>The mesh fragment shaders as they are compiled: their own code after the shared lighting part.</summary>
public sealed class ShaderSourceTests
{
    private static string ShaderDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "AcuAtlas.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("repository root not found"), "assets", "Shaders");
    }

    [Fact]
    public void The_shared_part_goes_right_after_the_version_line()
    {
        Assert.Equal("#version 330\nSHARED\nvoid main() {}", Shader.ComposeFragment("#version 330\nvoid main() {}", "SHARED"));
        Assert.Equal("SHARED\nvoid main() {}", Shader.ComposeFragment("void main() {}", "SHARED"));
    }

    [Theory]
    [InlineData("layer")]
    [InlineData("rimlight")]
    [InlineData("unlit")]
    public void Each_mesh_shader_declares_every_name_once_and_has_one_main(string stem)
    {
        var shared = File.ReadAllText(Path.Combine(ShaderDir(), "lighting.glsl"));
        var code = Shader.ComposeFragment(File.ReadAllText(Path.Combine(ShaderDir(), stem + ".fs")), shared);
        Assert.StartsWith("#version 330", code);
        var declared = Regex.Matches(code, @"^\s*(?:in|out|uniform)\s+\w+\s+(\w+)\s*;", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(declared.Distinct(), declared);
        Assert.Contains("finalColor", declared);
        Assert.Single(Regex.Matches(code, @"\bvoid\s+main\s*\("));
        // What the shared part gives is not written again by the shader itself.
        var own = File.ReadAllText(Path.Combine(ShaderDir(), stem + ".fs"));
        Assert.DoesNotContain("in vec3 vWorldPos", own);
        Assert.DoesNotContain("uniform vec4 u_color", own);
    }
}
