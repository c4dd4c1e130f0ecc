/*
 * Exercises the tree of game objects: transforms under parents, the list of active components, the
 * order of lifecycle calls, copying of templates and messages sent to ancestors. A test first
 * calls TestWorld.Create, then builds objects, which join that world without being handed it.
 * world.Frame moves time on, and destruction waits for it. The small private components record
 * what the world calls on them. Recorder does so in a static list, so a test using it must clear
 * the list first.
 */
using System.Numerics;
using Glimmerly.Engine;
using Glimmerly.TestSupport;

namespace Glimmerly.Engine.Tests;

public class ObjectTreeTests
{
    /// <summary>
    /// Largest distance at which two points count as equal; rotation and matrix inversion in floats
    /// rarely give exact results.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>
    /// The parent is moved, scaled and turned, so the child's local values must all be worked out
    /// anew for its world position to stay put. Moving the parent by 1 in x then moves the child by
    /// exactly 1, as a parent's own scale and rotation do not act on its translation.
    /// </summary>
    [Fact]
    public void ReparentingKeepsTheWorldTransform()
    {
        TestWorld.Create();
        var a = new GameObject("a");
        a.Transform.LocalPosition = new Vector3(3, 1, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        a.Transform.LocalRotationZ = 90;
        var b = new GameObject("b");
        b.Transform.LocalPosition = new Vector3(-1, 4, 2);

        b.Transform.SetParent(a.Transform);

        AssertNear(new Vector3(-1, 4, 2), b.Transform.Position);
        a.Transform.LocalPosition += new Vector3(1, 0, 0);
        AssertNear(new Vector3(0, 4, 2), b.Transform.Position);
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.DoesNotContain(b, a.Scene.RootObjects);
    }

    /// <summary>
    /// The leaf's position is read before its grandparent is scaled, so a matrix kept from that
    /// first read would give a stale (1, 1, 0) afterwards.
    /// </summary>
    [Fact]
    public void WorldMatrixFollowsAncestorChanges()
    {
        TestWorld.Create();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        mid.Transform.LocalPosition = new Vector3(1, 0, 0);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        AssertNear(new Vector3(1, 1, 0), leaf.Transform.Position);

        root.Transform.LocalScale = new Vector3(2, 3, 1);
        AssertNear(new Vector3(2, 3, 0), leaf.Transform.Position);

        // Setting a world position works back through the ancestors: (4, 6) divided by the root's
        // scale (2, 3) is (2, 2), less mid's offset (1, 0) leaves (1, 2).
        leaf.Transform.Position = new Vector3(4, 6, 0);
        AssertNear(new Vector3(1, 2, 0), leaf.Transform.LocalPosition);
    }

    /// <summary>
    /// Code that walks the kept list relies on its order as well as its contents. The order is that
    /// of creation, not of the tree: "c" hangs under the board beside "a", yet comes after "b", and
    /// "a" returns to the front when the board is switched on again.
    /// </summary>
    [Fact]
    public void TheKeptListOfActiveComponentsFollowsAddsDestroysAndSwitches()
    {
        var world = TestWorld.Create();
        var board = new GameObject("board");
        var a = new GameObject("a", board.Transform).AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        // Holds the kept list against a fresh search of the world, so the two must agree in order
        // too.
        void AssertAsFound() => Assert.Equal(world.FindObjectsOfType<MeshRenderer>(), world.ActiveComponentsOfType<MeshRenderer>());

        Assert.Equal([a, b], world.ActiveComponentsOfType<MeshRenderer>());
        board.SetActive(false);
        Assert.Equal([b], world.ActiveComponentsOfType<MeshRenderer>());
        board.SetActive(true);
        AssertAsFound();
        var c = new GameObject("c", board.Transform).AddComponent<MeshRenderer>();
        Assert.Equal([a, b, c], world.ActiveComponentsOfType<MeshRenderer>());
        // Destroy only marks the object; the frame must run before the list is checked.
        world.Destroy(a.GameObject);
        world.Frame();
        Assert.Equal([b, c], world.ActiveComponentsOfType<MeshRenderer>());
        // Moved under a switched-off parent, a renderer drops out too.
        var shelf = new GameObject("shelf");
        shelf.SetActive(false);
        c.Transform.SetParent(shelf.Transform);
        Assert.Equal([b], world.ActiveComponentsOfType<MeshRenderer>());
        AssertAsFound();
    }

    /// <summary>
    /// Such a link would close a loop with no root, and walking up the parents would never end.
    /// </summary>
    [Fact]
    public void ParentingAnObjectUnderItsOwnChildIsRefused()
    {
        TestWorld.Create();
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// Events is shared by all recorders, which puts the calls in one sequence; Tag tells whose
    /// they are.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static readonly List<string> Events = new();
        public string Tag = "";
        protected internal override void Awake() => Events.Add(Tag + ":Awake");
        protected internal override void Start() => Events.Add(Tag + ":Start");
        protected internal override void Update() => Events.Add(Tag + ":Update");
        protected internal override void OnGUI() => Events.Add(Tag + ":GUI");
        protected internal override void OnPause(bool paused) => Events.Add(Tag + ":Pause" + paused);
        protected internal override void OnDestroy() => Events.Add(Tag + ":Destroy");
    }

    /// <summary>
    /// Start comes once, before the first update. Pausing is reported but does not stop updates,
    /// and an object marked for destruction still gets its update and GUI step before OnDestroy
    /// closes the frame.
    /// </summary>
    [Fact]
    public void LifecycleRunsInItsDocumentedOrder()
    {
        var world = TestWorld.Create();
        Recorder.Events.Clear();
        var obj = new GameObject("obj");
        var r = obj.AddComponent<Recorder>();
        r.Tag = "r";
        world.Frame();
        world.SetPaused(true);
        world.Destroy(obj);
        Assert.False(obj.IsDestroyed); // deferred to the end of the frame
        world.Frame();

        // Awake runs inside AddComponent, before the test could name the component.
        Assert.Equal(new[] { ":Awake", "r:Start", "r:Update", "r:GUI", "r:PauseTrue", "r:Update", "r:GUI", "r:Destroy" }, Recorder.Events);
        Assert.True(obj.IsDestroyed);
        Assert.DoesNotContain(obj, world.Objects);
    }

    // The world calls only the steps a component's type has: these inherit theirs, or have a step of another shape.
    private class UpdatesOnly : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    private sealed class InheritsUpdate : UpdatesOnly
    {
        public int Guis;
        protected internal override void OnGUI() => Guis++;
    }

    /// <summary>
    /// Its Update takes an argument, so it is an overload and not the world's step. Calls stays at
    /// 1, from Start alone, however many frames run; calling the wrong method would change it.
    /// </summary>
    private sealed class OtherShapes : Component
    {
        public int Calls;
        public void Update(int times) => Calls += times;
        protected internal override void Start() => Calls++;
    }

    /// <summary>
    /// Covers a type with its own step, one that inherits it, and one without it. HasUpdate and
    /// HasGui expose what was found for the type.
    /// </summary>
    [Fact]
    public void StepsAreCalledWhereATypeOrItsBaseHasThem()
    {
        var world = TestWorld.Create();
        var obj = new GameObject("obj");
        var updates = obj.AddComponent<UpdatesOnly>();
        var inherits = obj.AddComponent<InheritsUpdate>();
        var other = obj.AddComponent<OtherShapes>();
        world.Frame();
        world.Frame();
        Assert.Equal(2, updates.Updates);
        Assert.Equal((2, 2), (inherits.Updates, inherits.Guis));
        Assert.Equal(1, other.Calls);
        Assert.False(other.HasUpdate || other.HasGui);

        // Copies of a template are made without a constructor, and are stepped all the same.
        var copied = world.Instantiate(obj).GetComponent<InheritsUpdate>()!;
        // Taken before the frame because the copy may begin with the template's counts; only the
        // growth of one in each matters.
        var (before, guisBefore) = (copied.Updates, copied.Guis);
        world.Frame();
        Assert.Equal((before + 1, guisBefore + 1), (copied.Updates, copied.Guis));
    }

    /// <summary>
    /// An object under a switched-off parent is inactive though its own switch is on. Its Awake is
    /// put off, so the tag is already set when it comes: "c:Awake" here, against ":Awake" for a
    /// component added to an active object.
    /// </summary>
    [Fact]
    public void InactiveObjectsWaitForTheirAwakeAndGetNoUpdates()
    {
        var world = TestWorld.Create();
        Recorder.Events.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>().Tag = "c";
        world.Frame();
        Assert.Empty(Recorder.Events);

        parent.SetActive(true);
        world.Frame();
        Assert.Equal(new[] { "c:Awake", "c:Start", "c:Update", "c:GUI" }, Recorder.Events);
    }

    /// <summary>
    /// Has one field for each way a copy may treat a value: references inside and outside the tree,
    /// a component, a list of transforms, plain state, a shared mesh and an array.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Inside;
        public GameObject? Outside;
        public Holder? Peer;
        public List<Transform> Transforms = new();
        public Counter State = new();
        public Mesh? SharedMesh;
        public int[] Numbers = [1, 2];
    }

    /// <summary>
    /// Neither a component nor a mesh, so a copy must get its own instance with the same value.
    /// </summary>
    private sealed class Counter
    {
        public int Value;
    }

    /// <summary>
    /// References to things within the template must point at their counterparts in the copy, or a
    /// copy would act on the template's children. What lies outside the template stays the same
    /// object, and so does the mesh. Counter and the array are duplicated, so changing one side
    /// leaves the other alone.
    /// </summary>
    [Fact]
    public void CopiesRemapReferencesInsideTheTreeAndDeepCopyPlainState()
    {
        var world = TestWorld.Create();
        var outside = new GameObject("outside");
        var template = new GameObject("template");
        var child = new GameObject("child", template.Transform);
        var holder = template.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        holder.Inside = child;
        holder.Outside = outside;
        holder.Peer = childHolder;
        holder.Transforms.Add(child.Transform);
        holder.SharedMesh = new Mesh();
        holder.State.Value = 5;

        var copy = world.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;

        Assert.Equal("template", copy.Name);
        var copiedChild = copy.Transform.GetChild(0).GameObject;
        Assert.Same(copiedChild, h.Inside);
        Assert.Same(outside, h.Outside);
        Assert.Same(copiedChild.GetComponent<Holder>(), h.Peer);
        Assert.Same(copiedChild.Transform, h.Transforms[0]);
        Assert.Same(holder.SharedMesh, h.SharedMesh);
        Assert.NotSame(holder.State, h.State);
        Assert.Equal(5, h.State.Value);
        Assert.NotSame(holder.Numbers, h.Numbers);
        Assert.Equal(holder.Numbers, h.Numbers);
    }

    /// <summary>
    /// Handlers are found by method name, so renaming one here means changing the string that is
    /// sent.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public void OnThingClicked(GameObject who) => Heard.Add("clicked " + who.Name);
        public void OnThingReleased() => Heard.Add("released");
    }

    /// <summary>
    /// The message does not stop at the first listener: both "mid" and "top" hear it.
    /// OnThingReleased takes no parameter and is called although an argument is sent, and a name
    /// nobody handles passes quietly.
    /// </summary>
    [Fact]
    public void MessagesGoUpToEveryAncestorAndMissingHandlersAreNoError()
    {
        TestWorld.Create();
        var top = new GameObject("top");
        var mid = new GameObject("mid", top.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var topListener = top.AddComponent<Listener>();
        var midListener = mid.AddComponent<Listener>();

        leaf.SendMessageUpwards("OnThingClicked", leaf);
        leaf.SendMessageUpwards("OnThingReleased", leaf);
        leaf.SendMessageUpwards("OnNothingAtAll");

        Assert.Equal(new[] { "clicked leaf", "released" }, topListener.Heard);
        Assert.Equal(new[] { "clicked leaf", "released" }, midListener.Heard);
    }

    /// <summary>
    /// Compares by distance, since Vector3 equality is exact, and names both points when it fails.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
}
