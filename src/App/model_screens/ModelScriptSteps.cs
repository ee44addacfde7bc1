using System.Globalization;
using System.Numerics;
using AcuAtlas.Engine.Scripting;

namespace AcuAtlas.App;

/// <summary>
/// Steps of the scripted runner for looking at the models:
///   model body|ear            load a model behind the loading screen into the preview screen; the step ends when it is shown
///   show ID [ID …]            show parts by record id;  show-type N  every record of a node type;  hide-all
///   alpha skin|muscle|bone|organ VALUE   layer opacity
///   turn DEGREES              turn the model pivot about the vertical axis;  fov DEGREES  the camera's field of view
///   names on|off              the floating name labels
/// </summary>
public static class ModelScriptSteps
{
    public static void AddTo(ScriptRunner runner)
    {
        runner.Commands["model"] = rest =>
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
            MainManager.ShowMode<UI_ModelPreview>(which, _ => opened = true);
            // The file is read and parsed off the main thread: run frames until the screen is up or loading gave up.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!opened && UI.mUIList.Any(l => l is UI_Loading) && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                host.Step();
                if (host.Backend.IsHeadless) Thread.Sleep(1);
            }
            return opened ? null : "the model did not load (see the log)";
        };
        runner.Commands["show"] = rest =>
        {
            foreach (var id in rest.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (Data.FindData<DB_Node>(id, false) == null) return "no record " + id;
                MainManager.ShowNode(id, false);
            }
            MainManager.RefershNodePos();
            return null;
        };
        runner.Commands["show-type"] = rest =>
        {
            if (!int.TryParse(rest.Trim(), out var type)) return "show-type needs a node type number";
            foreach (var n in Data.GetData<DB_Node>())
                if (n.Type == type) MainManager.ShowNode(n, false);
            MainManager.RefershNodePos();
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
            MainManager.RefershNodePos();
            return null;
        };
        runner.Commands["turn"] = rest =>
        {
            if (!float.TryParse(rest.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var deg)) return "turn needs degrees";
            var pivot = MainManager.mObjRole;
            if (pivot == null) return "no model pivot";
            pivot.transform.Rotate(new Vector3(0, deg, 0), true);
            MainManager.CheckNodeShow();
            MainManager.RefershNodePos();
            return null;
        };
        runner.Commands["names"] = rest =>
        {
            var v = rest.Trim();
            if (v != "on" && v != "off") return "names needs on or off";
            MainManager.mIsShowName = v == "on";
            MainManager.CheckNodeShow();
            MainManager.RefershNodePos();
            return null;
        };
        runner.Commands["fov"] = rest =>
        {
            if (!float.TryParse(rest.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fov)) return "fov needs degrees";
            var cam = MainManager.camera;
            if (cam == null) return "no camera";
            cam.fieldOfView = Math.Clamp(fov, GameConfig.CameraMinFieldView, GameConfig.CameraFieldView);
            MainManager.RefershNodePos();
            return null;
        };
    }
}
