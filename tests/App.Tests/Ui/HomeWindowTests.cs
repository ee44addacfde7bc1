namespace AcuAtlas.App.Tests.Ui;

/// <summary>The home screen and the gestures in the real window under Xvfb.</summary>
public sealed class HomeWindowTests
{
    [XvfbFact]
    public void Home_opens_first_the_model_buttons_show_the_models_and_drag_right_drag_and_wheel_act_on_the_body_and_locating_turns_onto_a_point()
    {
        var dir = Directory.CreateTempSubdirectory("acuatlas-home-").FullName;
        try
        {
            var (code, output) = WindowScriptTests.RunApp("""
                wait 1
                shot home.png
                press btn_jingluo_model
                wait 3
                expect-fov 11
                press btn_xuanzhuan
                drag 640 360 784 360 0.4
                expect-turn -36 3
                mark LU1
                rdrag 640 360 580 450 0.4
                expect-moved LU1 -60 90 3
                pointer-on LU1
                scroll 1
                scroll 1
                scroll 1
                expect-fov 9.5
                expect-under-pointer LU1 3
                press btn_close
                wait 0.5
                press btn_jingluo_model
                wait 3
                locate GV20
                expect-fov 1
                expect-turn 180 1
                expect-centre GV20 4
                locate BL23
                expect-fov 2
                expect-turn 175 1
                press btn_close
                wait 0.5
                press btn_erxue_model
                wait 3
                expect-fov 2
                shot ear.png
                """, dir);
            Assert.True(code == 0, output);
            // The title and the model buttons carry dark Chinese text on the light page.
            Assert.True(WindowScriptTests.DarkPixels(Path.Combine(dir, "home.png"), 40, 20, 300, 70) > 200, "no title on the home screen");
            Assert.True(WindowScriptTests.DarkPixels(Path.Combine(dir, "home.png"), 950, 120, 1120, 160) > 100, "no body model button text");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [XvfbFact]
    public void Confirming_the_quit_question_on_home_ends_the_app_with_exit_code_zero()
    {
        var dir = Directory.CreateTempSubdirectory("acuatlas-quit-").FullName;
        try
        {
            var (code, output) = WindowScriptTests.RunApp("""
                wait 0.5
                key Escape
                wait 0.3
                expect-text text_info 是否退出程序？
                press btn_ok
                expect-quit
                """, dir);
            Assert.True(code == 0, output);
            Assert.Contains("the app quit as expected", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
