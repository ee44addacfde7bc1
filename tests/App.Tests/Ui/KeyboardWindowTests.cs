namespace AcuAtlas.App.Tests.Ui;

/// <summary>The keyboard in the real window: the login screen used without the pointer.</summary>
public sealed class KeyboardWindowTests
{
    [XvfbFact]
    public void The_login_screen_is_tabbed_through_typed_into_and_submitted_with_enter_and_feedback_is_sent_with_ctrl_enter()
    {
        var dir = Directory.CreateTempSubdirectory("acuatlas-window-").FullName;
        try
        {
            var (code, output) = WindowScriptTests.RunApp("""
                wait 1
                press btn_user
                wait 0.5
                key tab
                key tab
                expect-focus input_phone
                type 13800138000
                key tab
                key tab
                expect-focus btn_getcode
                key tab
                expect-focus btn_yinsi
                key space
                key shift+tab
                expect-focus btn_getcode
                key enter
                wait-idle
                key shift+tab
                expect-focus input_vercode
                type-toast-code
                key enter
                wait-idle
                wait 0.5
                press item_menu_user
                wait 0.5
                expect-text text_username 138******00
                press btn_feedback
                wait-idle
                press input_feedback
                type 足三里的定位图片能否再放大一些？
                key enter
                key ctrl+enter
                expect-toast 反馈成功
                """, dir);
            Assert.True(code == 0, output);
            Assert.Contains("all steps passed", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
