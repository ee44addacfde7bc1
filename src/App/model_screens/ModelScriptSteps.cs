using System.Globalization;
using System.Numerics;
using AcuAtlas.Engine.Scripting;

namespace AcuAtlas.App;

/// <summary>
/// Steps of the scripted runner for looking at the models:
///   browse body|ear           load a model into the model screen with its list, tools and panels
///   model body|ear            load a model behind the loading screen into the preview screen; the step ends when it is shown
///   show ID [ID …]            show parts by record id;  show-type N  every record of a node type;  hide-all
///   alpha skin|muscle|bone|organ VALUE   layer opacity
///   turn DEGREES              turn the model pivot about the vertical axis;  fov DEGREES  the camera's field of view
///   names on|off              the floating name labels
///   mark ID                   remember where the part ID is drawn;  expect-moved ID DX DY PIXELS  it moved by (DX, DY) since
///   pointer-on ID             the pointer onto the part;  expect-under-pointer ID PIXELS  the part is still under the pointer
///   expect-turn DEGREES TOL   the model's turn about its own up axis;  expect-fov DEGREES  the field of view
///   locate ID                 show the record and turn and zoom the view onto it (the step waits for the tweens)
///   expect-centre ID PIXELS   the part is drawn within PIXELS of the centre of the view
/// Screen points are pixels from the top left, as in the other steps.
/// </summary>
public static class ModelScriptSteps
{
    /// <summary>Where the first part of a record is drawn, in script pixels (from the top left); null when there is none.</summary>
    private static Vector2? PartOnScreen(string id)
    {
        var cam = MainManager.camera;
        var parts = NodeManager.FindNode(id);
        if (cam == null || parts.Count == 0) return null;
        var p = MainManager.RenderToScreen(cam.WorldToScreenPoint(parts[0].Transform.Position));
        return new Vector2(p.X, AcuAtlas.Engine.Screen.Height - p.Y);
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Loads a model behind the loading screen and opens screen T over it; null once it is shown.</summary>
    private static string? OpenModel<T>(string rest) where T : UILayer, new()
    {
        var which = rest.Trim() switch
        {
            "body" => ModelType.RoleMan,
            "ear" => ModelType.ErXue,
            _ => ModelType.None,
        };
        if (which == ModelType.None) return "model needs body or ear";
        var host = AcuAtlas.Engine.Host.Current;
        if (host == null) return "no host to run frames";
        bool opened = false;
        MainManager.ShowMode<T>(which, _ => opened = true);
        // The file is read and parsed off the main thread: run frames until the screen is up or loading gave up.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!opened && UI.mUIList.Any(l => l is UI_Loading) && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            if (host.Backend.IsHeadless) Thread.Sleep(1);
        }
        return opened ? null : "the model did not load (see the log)";
    }

    public static void AddTo(ScriptRunner runner)
    {
        var marks = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        runner.Commands["mark"] = rest =>
        {
            var id = rest.Trim();
            if (PartOnScreen(id) is not { } p) return "no part " + id + " is loaded";
            marks[id] = p;
            return null;
        };
        runner.Commands["expect-moved"] = rest =>
        {
            var a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (a.Length != 4) return "usage: expect-moved ID DX DY PIXELS";
            if (!marks.TryGetValue(a[0], out var from)) return "mark " + a[0] + " first";
            if (PartOnScreen(a[0]) is not { } now) return "no part " + a[0] + " is loaded";
            var want = from + new Vector2(F(a[1]), F(a[2]));
            float off = Vector2.Distance(want, now);
            return off <= F(a[3]) ? null : $"{a[0]} is at {now}, {off:0.0} px from {want}";
        };
        runner.Commands["pointer-on"] = rest =>
        {
            var id = rest.Trim();
            if (PartOnScreen(id) is not { } p) return "no part " + id + " is loaded";
            var host = AcuAtlas.Engine.Host.Current;
            if (host == null) return "no host to run frames";
            host.InputState.SetMousePosition(new Vector2(p.X, AcuAtlas.Engine.Screen.Height - p.Y));
            host.Step();
            return null;
        };
        runner.Commands["expect-under-pointer"] = rest =>
        {
            var a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (a.Length != 2) return "usage: expect-under-pointer ID PIXELS";
            if (PartOnScreen(a[0]) is not { } p) return "no part " + a[0] + " is loaded";
            var m = AcuAtlas.Engine.Input.MousePosition;
            var pointer = new Vector2(m.X, AcuAtlas.Engine.Screen.Height - m.Y);
            float off = Vector2.Distance(p, pointer);
            return off <= F(a[1]) ? null : $"{a[0]} is at {p}, {off:0.0} px from the pointer at {pointer}";
        };
        runner.Commands["expect-turn"] = rest =>
        {
            var a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (a.Length != 2) return "usage: expect-turn DEGREES TOLERANCE";
            var role = MainManager.mModeRole;
            if (role == null) return "no model is loaded";
            var q = role.Transform.LocalRotation;
            // The signed angle about the model's own up axis.
            float deg = 2 * MathF.Atan2(q.Y, q.W) * 180 / MathF.PI;
            float diff = MathF.Abs(((deg - F(a[0])) % 360 + 540) % 360 - 180);
            return diff <= F(a[1]) ? null : $"the model is turned {deg:0.0}°";
        };
        runner.Commands["locate"] = rest =>
        {
            var id = rest.Trim();
            var db = Data.FindData<DB_Node>(id, false);
            if (db == null) return "no record " + id;
            // A record counted as shown whose copies are not all up (the half view) is shown afresh.
            if (NodeManager.FindNode(id).Any(o => !MainManager.mNodeDic.ContainsKey(o.InstanceId))) MainManager.HideNode(id);
            MainManager.ShowNode(db, false);
            MainManager.LocationNode(db);
            var host = AcuAtlas.Engine.Host.Current;
            if (host == null) return "no host to run frames";
            float end = AcuAtlas.Engine.Time.Elapsed + MainManager.LocateTweenSeconds + 0.1f;
            for (int guard = 0; AcuAtlas.Engine.Time.Elapsed < end && guard < 1000; guard++) host.Step();
            return null;
        };
        runner.Commands["expect-centre"] = rest =>
        {
            var a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (a.Length != 2) return "usage: expect-centre ID PIXELS";
            if (PartOnScreen(a[0]) is not { } p) return "no part " + a[0] + " is loaded";
            var centre = new Vector2(AcuAtlas.Engine.Screen.Width / 2f, AcuAtlas.Engine.Screen.Height / 2f);
            float off = Vector2.Distance(p, centre);
            return off <= F(a[1]) ? null : $"{a[0]} is at {p}, {off:0.0} px from the centre";
        };
        runner.Commands["expect-fov"] = rest =>
        {
            var cam = MainManager.camera;
            if (cam == null) return "no camera";
            return MathF.Abs(cam.FieldOfView - F(rest.Trim())) < 0.01f ? null : $"the field of view is {cam.FieldOfView:0.###}°";
        };
        runner.Commands["model"] = rest => OpenModel<UI_ModelPreview>(rest);
        runner.Commands["browse"] = rest => OpenModel<UI_ModelInfo>(rest);
        runner.Commands["show"] = rest =>
        {
            foreach (var id in rest.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (Data.FindData<DB_Node>(id, false) == null) return "no record " + id;
                MainManager.ShowNode(id, false);
            }
            MainManager.RefreshNodePos();
            return null;
        };
        runner.Commands["show-type"] = rest =>
        {
            if (!int.TryParse(rest.Trim(), out var type)) return "show-type needs a node type number";
            foreach (var n in Data.GetData<DB_Node>())
                if (n.Type == type) MainManager.ShowNode(n, false);
            MainManager.RefreshNodePos();
            return null;
        };
        runner.Commands["hide-all"] = _ =>
        {
            MainManager.HideAllNode();
            return null;
        };
        runner.Commands["alpha"] = rest =>
        {
            var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var role = MainManager.mModeRole;
            if (role == null) return "no model is loaded";
            if (parts.Length != 2 || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)) return "alpha needs a layer and a value";
            switch (parts[0])
            {
                case "skin": role.SetPifuAlpha(a); break;
                case "muscle": role.SetJirouAlpha(a); break;
                case "bone": role.SetGugeAlpha(a); break;
                case "organ": role.SetNeiZangAlpha(a); break;
                default: return "alpha layers: skin, muscle, bone, organ";
            }
            MainManager.CheckNodeShow();
            MainManager.RefreshNodePos();
            return null;
        };
        runner.Commands["turn"] = rest =>
        {
            if (!float.TryParse(rest.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var deg)) return "turn needs degrees";
            var pivot = MainManager.mObjRole;
            if (pivot == null) return "no model pivot";
            pivot.Transform.Rotate(new Vector3(0, deg, 0), true);
            MainManager.CheckNodeShow();
            MainManager.RefreshNodePos();
            return null;
        };
        runner.Commands["names"] = rest =>
        {
            var v = rest.Trim();
            if (v != "on" && v != "off") return "names needs on or off";
            MainManager.mIsShowName = v == "on";
            MainManager.CheckNodeShow();
            MainManager.RefreshNodePos();
            return null;
        };
        runner.Commands["fov"] = rest =>
        {
            if (!float.TryParse(rest.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fov)) return "fov needs degrees";
            var cam = MainManager.camera;
            if (cam == null) return "no camera";
            cam.FieldOfView = Math.Clamp(fov, GameConfig.CameraMinFieldView, GameConfig.CameraFieldView);
            MainManager.RefreshNodePos();
            return null;
        };
    }
}
