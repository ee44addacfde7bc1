namespace AcuAtlas.App;

/// <summary>
/// Steps of the scripted runner for the locating demonstration and the measuring tool (the model screen must be
/// open, see "browse body"):
///   demo ID                    select the point ID as a press on it does and press the screen's 视频 button
///   demo-step next|back|pause|resume|replay   press that button of the demonstration
///   expect-demo-end ID         the demonstration has ended on the point ID
///   measure ID ID              switch the measuring tool on and measure from the first point to the second
///   panel ID                   show the point ID and open its detail panel
///   standard GB|WHO|WHO_ALT    press the standard button until the points follow that standard
/// </summary>
public static class DemoScriptSteps
{
    private static Item_LocatingDemo? Item => UI.GetUI<UI_ModelInfo>() is { } ui ? Item_LocatingDemo.Of(ui) : null;

    public static void AddTo(AcuAtlas.Engine.Scripting.ScriptRunner runner)
    {
        runner.Commands["demo"] = rest =>
        {
            var id = rest.Trim();
            var db = Data.FindData<DB_Node>(id, false);
            if (db == null) return "no record " + id;
            var ui = UI.GetUI<UI_ModelInfo>();
            if (ui == null) return "open the model screen first (browse body)";
            MainManager.ShowNode(db, false);
            ui.CheckVideoAndMusic(db);
            ui.OnButtonClick("btn_video", ui.SceneObject);
            return Item?.Demo?.Db == db ? null : "no demonstration started for " + id;
        };
        runner.Commands["demo-step"] = rest =>
        {
            var item = Item;
            if (item?.Demo == null) return "no demonstration is playing";
            string button = rest.Trim() switch
            {
                "next" => "btn_demo_next",
                "back" => "btn_demo_back",
                "pause" or "resume" => "btn_demo_pause",
                "replay" => "btn_demo_replay",
                "close" => "btn_demo_close",
                _ => "",
            };
            if (button.Length == 0) return "usage: demo-step next|back|pause|resume|replay|close";
            if (rest.Trim() == "resume" && !item.Demo.Paused) return null;
            item.OnButtonClick(button, item.SceneObject);
            return null;
        };
        runner.Commands["measure"] = rest =>
        {
            var ids = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var ui = UI.GetUI<UI_ModelInfo>();
            var role = MainManager.mModeRole;
            if (ids.Length != 2 || ui == null || role == null) return "usage: measure ID ID (model screen open)";
            var tool = MeasureTool.Of(ui);
            if (!tool.On) ui.OnButtonClick("btn_celiang", ui.SceneObject);
            foreach (var id in ids)
            {
                var obj = NodeManager.FindNode(id).OrderByDescending(o => o.Transform.LocalPosition.X).FirstOrDefault();
                if (obj == null) return "no point " + id;
                tool.Place(role.Transform.InverseTransformPoint(obj.Transform.Position));
            }
            return null;
        };
        runner.Commands["panel"] = rest =>
        {
            var db = Data.FindData<DB_Node>(rest.Trim(), false);
            var ui = UI.GetUI<UI_ModelInfo>();
            if (db == null || ui?.item_nodeinfo == null) return "usage: panel ID (model screen open)";
            MainManager.ShowNode(db, false);
            ui.CheckVideoAndMusic(db);
            ui.item_nodeinfo.InitData(db);
            return null;
        };
        runner.Commands["standard"] = rest =>
        {
            int want = Array.IndexOf(LocationStandard.Keys, rest.Trim());
            var ui = UI.GetUI<UI_ModelInfo>();
            if (want < 0 || ui == null) return "usage: standard GB|WHO|WHO_ALT (model screen open)";
            for (int i = 0; i < 3 && (int)LocationStandard.Current != want; i++) ui.OnButtonClick("btn_biaozhun", ui.SceneObject);
            return null;
        };
        runner.Commands["expect-demo-end"] = rest =>
        {
            var d = Item?.Demo;
            if (d == null) return "no demonstration is playing";
            return d.Finished && d.Db.ID == rest.Trim() ? null : $"the demonstration of {d.Db.ID} is at step {d.Index + 1} of {d.Steps.Count}";
        };
    }
}
