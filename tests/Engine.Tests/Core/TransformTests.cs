using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.Engine.Tests.Core;

[Collection("engine")]
public sealed class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 10, 20)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var back = Mathf.Euler(Mathf.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Mathf.ToEuler(q)}");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Turning 90 degrees about y sends forward (+z) to +x; 90 about x sends forward down to -y (left-handed reading).
        var f = Vector3.Transform(Vector3.UnitZ, Mathf.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(f, Vector3.UnitX) < 1e-5f);
        var combined = Mathf.Euler(90, 90, 0);
        var expected = Mathf.Euler(0, 90, 0) * Mathf.Euler(90, 0, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(combined, expected)) > 0.99999f);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_pose()
    {
        using var h = new TestHost();
        var a = new GameObject("a");
        a.transform.position = new(10, 0, 0);
        a.transform.localScale = new(2, 2, 2);
        var b = new GameObject("b");
        b.transform.position = new(11, 1, 0);

        b.transform.SetParent(a.transform, true);
        Assert.True(Vector3.Distance(new(11, 1, 0), b.transform.position) < 1e-5f);
        Assert.True(Vector3.Distance(new(0.5f, 0.5f, 0), b.transform.localPosition) < 1e-5f);

        var c = new GameObject("c");
        c.transform.localPosition = new(1, 0, 0);
        c.transform.SetParent(a.transform, false);
        Assert.True(Vector3.Distance(new(12, 0, 0), c.transform.position) < 1e-5f);

        a.transform.position = new(0, 0, 0);
        Assert.True(Vector3.Distance(new(2, 0, 0), c.transform.position) < 1e-5f);
        Assert.Same(c.transform, a.transform.Find("c"));
        Assert.Equal(1, c.transform.GetSiblingIndex());
        c.transform.SetAsFirstSibling();
        Assert.Same(c.transform, a.transform.GetChild(0));
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(c.transform));
    }

    [Fact]
    public void Point_conversions_are_inverse()
    {
        using var h = new TestHost();
        var a = new GameObject("a");
        a.transform.localPosition = new(1, 2, 3);
        a.transform.localEulerAngles = new(10, 20, 30);
        a.transform.localScale = new(2, 3, 4);
        var p = new Vector3(0.3f, -4f, 7f);
        var back = a.transform.InverseTransformPoint(a.transform.TransformPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-4f);
        var look = new GameObject("l");
        look.transform.LookAt(new Vector3(5, 0, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, look.transform.forward) < 1e-5f);
    }
}
