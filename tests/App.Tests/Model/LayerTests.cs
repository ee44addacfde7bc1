using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App.Tests.Model;

/// <summary>Layer opacities, the selection glow, ruler marks that keep their orientation, and the blinking effect.</summary>
[Collection("app")]
public sealed class LayerTests
{
    private static GameObject Part(string name) =>
        MainManager.mModeRole!.GetComponentsInChildren<Transform>(true).First(t => t.name == name).gameObject;

    [Fact]
    public void The_skin_at_zero_switches_off_and_back_on_at_half_with_its_colliders()
    {
        using var s = new ModelScene();
        Assert.NotNull(s.Show(ModelType.RoleMan));
        var role = MainManager.mModeRole!;
        var skin = Part("model_main");
        var r = skin.GetComponent<Renderer>()!;
        role.SetPifuAlpha(0f);
        Assert.False(r.enabled);
        Assert.True(skin.GetComponent<Collider>()!.enabled); // switching off leaves the colliders alone
        role.SetPifuAlpha(0.5f);
        Assert.True(r.enabled);
        Assert.Equal(0.5f, r.sharedMaterial!.GetFloat("_Alpha"));
        Assert.True(skin.GetComponent<Collider>()!.enabled);
        role.SetPifuAlpha(0.15f);
        Assert.False(skin.GetComponent<Collider>()!.enabled);
    }

    [Fact]
    public void Node_select_gives_a_direct_child_the_rim_light_in_red_and_yellow_only()
    {
        using var s = new ModelScene();
        Assert.NotNull(s.Show(ModelType.RoleMan));
        var role = MainManager.mModeRole!;
        role.SetNodeSelect("nothing"); // no such child: nothing happens
        // The model copy is the role's direct child; its own renderer-less root is skipped quietly.
        role.SetNodeSelect(role.transform.GetChild(0).name);
        var plate = s.One("plate");
        plate.transform.SetParent(role.transform, true);
        var r = plate.GetComponent<Renderer>()!;
        var shared = r.sharedMaterial;
        role.SetNodeSelect("plate");
        Assert.Equal(Shader.RimLightName, r.material!.shader!.name);
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        Assert.Equal(new Color(1, 0, 0, 1), block.GetColor("_Color"));
        Assert.Equal(new Color(1, 0.921569f, 0.015686f, 1), block.GetColor("_RimColor"));
        Assert.NotEqual(Shader.RimLightName, shared!.shader?.name);
    }

    [Fact]
    public void A_ruler_mark_keeps_its_world_orientation_while_the_model_turns()
    {
        using var s = new ModelScene();
        Assert.NotNull(s.Show(ModelType.RoleMan));
        s.H.Step(2);
        var mark = Part("kd_1_bie6").transform;
        mark.gameObject.SetActive(true);
        s.H.Step();
        var before = mark.rotation;
        MouseManager.Rotate(new Vector2(200, 0));
        MouseManager.Rotate(new Vector2(0, 120));
        s.H.Step();
        Assert.True(MathF.Abs(Quaternion.Dot(before, mark.rotation)) > 0.99999f);
    }

    [Fact]
    public void A_twinkling_graphic_fades_out_in_a_second_comes_back_in_two_and_stops_opaque()
    {
        using var h = new AcuAtlas.App.Tests.Ui.UiHost(dt: 0.1f);
        var go = new GameObject("btn_video", typeof(RectTransform));
        go.transform.SetParent(UI.mRootUI, false);
        var img = go.AddComponent<Image>();
        img.color = new Color(0.2f, 0.4f, 0.6f, 1);
        TwinkleEffect.StartPlay(img);
        Assert.Equal(1f, img.color.a);
        h.Run(1.0f);
        Assert.Equal(0f, img.color.a, 3);
        h.Run(1.0f);
        Assert.Equal(1f, img.color.a, 3);
        h.Run(0.5f);
        Assert.Equal(0.5f, img.color.a, 3);
        Assert.Equal((0.2f, 0.4f, 0.6f), (img.color.r, img.color.g, img.color.b));
        TwinkleEffect.StopPlay(img);
        h.Run(0.3f);
        Assert.Equal(1f, img.color.a);
        // Starting again begins opaque.
        TwinkleEffect.StartPlay(img);
        Assert.Equal(0f, img.GetComponent<TwinkleEffect>()!._time);
    }
}
