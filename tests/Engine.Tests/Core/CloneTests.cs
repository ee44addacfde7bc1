using AcuAtlas.Engine;

namespace AcuAtlas.Engine.Tests.Core;

[Collection("engine")]
public sealed class CloneTests
{
    private sealed class Holder : MonoBehaviour
    {
        public GameObject? childRef;
        public Transform? external;
        public Holder? self;
        public List<GameObject> list = new();
        public List<string> words = new();
        public GameObject[] array = Array.Empty<GameObject>();
        public Action? listener;
        public int number;
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void Clone_remaps_internal_references_and_keeps_external_ones()
    {
        using var h = new TestHost();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new(1, 2, 3);
        var grand = new GameObject("grand");
        grand.transform.SetParent(child.transform);
        grand.SetActive(false);
        var holder = root.AddComponent<Holder>();
        holder.childRef = child;
        holder.external = outside.transform;
        holder.self = holder;
        holder.list = new List<GameObject> { child, outside };
        holder.array = new[] { grand, outside };
        holder.listener = () => { };
        holder.number = 42;
        holder.words.Add("a");

        var copy = EngineObject.Instantiate(root, outside.transform);
        var ch = copy.GetComponent<Holder>()!;

        Assert.NotSame(holder, ch);
        Assert.NotEqual(holder.InstanceId, ch.InstanceId);
        Assert.Same(copy.transform.Find("child")!.gameObject, ch.childRef);
        Assert.Same(outside.transform, ch.external);
        Assert.Same(ch, ch.self);
        Assert.Same(ch.childRef, ch.list[0]);
        Assert.Same(outside, ch.list[1]);
        Assert.NotSame(holder.list, ch.list);
        Assert.Same(copy.transform.Find("child/grand")!.gameObject, ch.array[0]);
        Assert.False(ch.array[0].activeSelf);
        Assert.Null(ch.listener);
        Assert.NotNull(holder.listener);
        Assert.Equal(42, ch.number);
        Assert.Equal(new[] { "a" }, ch.words);
        Assert.NotSame(holder.words, ch.words);
        Assert.Equal(holder.awakeCount + 1, ch.awakeCount); // fields are copied, then the copy wakes
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), ch.childRef!.transform.localPosition);
        Assert.Same(outside.transform, copy.transform.parent);
        // The source is untouched.
        Assert.Same(child, holder.childRef);
        Assert.Same(holder, holder.self);
    }

    [Fact]
    public void Template_trees_stay_out_of_the_scene_until_copied()
    {
        using var h = new TestHost();
        var template = GameObject.CreateTemplateRoot("tpl");
        var part = new GameObject("part");
        part.transform.SetParent(template.transform);
        var holder = part.AddComponent<Holder>();
        Assert.Equal(0, holder.awakeCount);
        Assert.False(part.activeInHierarchy);
        Assert.DoesNotContain(part, Scene.Active.Roots);
        Assert.Null(GameObject.Find("part"));

        var copy = EngineObject.Instantiate(template);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(1, copy.GetComponentInChildren<Holder>()!.awakeCount);
        Assert.NotNull(GameObject.Find("part"));
    }
}
