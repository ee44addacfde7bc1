using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.Engine.Gltf;

/// <summary>
/// Turns a read model file into a template tree of scene objects: one object per node with its
/// name, local pose, extras, mesh, materials and the collider its extras ask for.
/// </summary>
public static class GltfTemplate
{
    /// <summary>Makes the asset store load scene-object templates from .glb files.</summary>
    /// The file is parsed off the main thread when it loads asynchronously; the objects are made on it.
    public static void Register() => Assets.RegisterLoader<GameObject, GltfModelData>(
        [".glb"],
        src => GltfReader.Read(src.Bytes, Path.GetFileName(src.FullPath)),
        (data, src) => Build(data, Path.GetFileNameWithoutExtension(src.FullPath)));

    /// <summary>
    /// The template: the file's single root node when it carries the file's name, otherwise a root
    /// named after the file holding the file's root nodes.
    /// </summary>
    public static GameObject Build(GltfModelData data, string fileName)
    {
        if (data.Roots.Count == 1 && data.Roots[0].Name == fileName)
        {
            var only = GameObject.CreateTemplateRoot(fileName);
            Fill(only, data.Roots[0], fileName);
            return only;
        }
        var root = GameObject.CreateTemplateRoot(fileName);
        foreach (var n in data.Roots) AddNode(root.transform, n, fileName);
        return root;
    }

    private static void AddNode(Transform parent, GltfNodeData node, string file)
    {
        var go = new GameObject(node.Name);
        go.transform.SetParent(parent, false);
        Fill(go, node, file);
    }

    private static void Fill(GameObject go, GltfNodeData node, string file)
    {
        var t = go.transform;
        t.localPosition = node.Translation;
        t.localRotation = node.Rotation;
        t.localScale = node.Scale;
        go.extras = node.Extras != null ? (JsonObject)node.Extras.DeepClone() : null;
        if (node.Mesh != null)
        {
            go.AddComponent<MeshFilter>().sharedMesh = node.Mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterials = node.Materials;
            if (ReadFloat(node.Extras?["lineWidth"]) is float w) r.lineWidth = w;
        }
        AddCollider(go, node, file);
        if (node.Extras?["particles"] is JsonObject fx) AddParticles(go, fx);
        foreach (var c in node.Children) AddNode(go.transform, c, file);
    }

    private static void AddCollider(GameObject go, GltfNodeData node, string file)
    {
        var ex = node.Extras;
        if (ex == null || ex["collider"] is not JsonValue kindValue || !kindValue.TryGetValue(out string? kind)) return;
        bool trigger = ex["trigger"] is JsonValue tv && tv.TryGetValue(out bool b) && b;
        switch (kind)
        {
            case "mesh":
                if (node.Mesh == null || !node.Mesh.HasTriangles)
                {
                    Debug.LogWarning($"{file}: node '{node.Name}' asks for a mesh collider but has no triangles; no collider");
                    return;
                }
                var mc = go.AddComponent<MeshCollider>();
                mc.sharedMesh = node.Mesh;
                mc.isTrigger = trigger;
                // Build the collision tree in the background; the first ray cast waits for it if needed.
                var mesh = node.Mesh;
                ThreadPool.QueueUserWorkItem(_ => mesh.GetBvh());
                break;
            case "capsule":
                var cc = go.AddComponent<CapsuleCollider>();
                cc.center = ReadVector(ex["center"]) ?? Vector3.Zero;
                cc.radius = ReadFloat(ex["radius"]) ?? 0.5f;
                cc.height = ReadFloat(ex["height"]) ?? 2f;
                cc.direction = (int)(ReadFloat(ex["direction"]) ?? 1f);
                cc.isTrigger = trigger;
                break;
            default:
                Debug.LogWarning($"{file}: node '{node.Name}' has an unknown collider kind '{kind}'; no collider");
                break;
        }
    }

    /// <summary>Node extras {"particles": {"count", "lifetime", "size", "endSize", "radius", "speed", "color": [r,g,b,a]}}.</summary>
    private static void AddParticles(GameObject go, JsonObject fx)
    {
        var p = go.AddComponent<ParticleEffect>();
        if (ReadFloat(fx["count"]) is float n) p.maxParticles = Math.Max(1, (int)n);
        if (ReadFloat(fx["lifetime"]) is float life) p.lifetime = life;
        if (ReadFloat(fx["size"]) is float size) p.startSize = size;
        p.endSize = ReadFloat(fx["endSize"]) ?? p.startSize * 1.75f;
        if (ReadFloat(fx["radius"]) is float r) p.radius = r;
        if (ReadFloat(fx["speed"]) is float sp) p.speed = sp;
        if (fx["color"] is JsonArray c && c.Count == 4 && c.All(x => ReadFloat(x) != null))
        {
            var col = new Color(ReadFloat(c[0])!.Value, ReadFloat(c[1])!.Value, ReadFloat(c[2])!.Value, ReadFloat(c[3])!.Value);
            p.startColor = col;
            p.endColor = col.WithAlpha(0f);
        }
    }

    private static float? ReadFloat(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number
            ? float.Parse(v.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture)
            : null;

    private static Vector3? ReadVector(JsonNode? n)
    {
        if (n is not JsonArray a || a.Count != 3) return null;
        var x = ReadFloat(a[0]);
        var y = ReadFloat(a[1]);
        var z = ReadFloat(a[2]);
        return x.HasValue && y.HasValue && z.HasValue ? new Vector3(x.Value, y.Value, z.Value) : null;
    }
}
