/*
 * Checks when component hooks run as objects are created, activated, disabled and destroyed, and
 * how lookups, templates and throwing hooks behave. Most tests attach Probe components that share
 * a journal list, change the tree between or during steps, and compare entries of the form
 * label.Hook@frame. The frame number shows whether a hook ran at once, inside the call, or waited
 * for the next step.
 */
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Tests.Support;

namespace Bumbalo.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// A fixed step of 0 switches physics off, so journals hold no FixedUpdate entries unless a
    /// test passes a step.
    /// </summary>
    private static (HeadlessLoop Loop, Engine.Scene.Scene Scene) NewScene(float fixedStep = 0f)
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        scene.Time.FixedDeltaTime = fixedStep;
        return (loop, scene);
    }

    [Fact]
    public void Hooks_RunInOrder_CreationBeforeStartBeforeSteps()
    {
        var (loop, scene) = NewScene(fixedStep: 1f / 60);
        var journal = new List<string>();
        var obj = scene.CreateObject("a");
        obj.AddComponent(new Probe { Journal = journal });

        // Awake and OnEnable run inside AddComponent, still in frame 0, while Start waits for the
        // first step.
        Assert.Equal(new[] { "p.Awake@0", "p.OnEnable@0" }, journal);
        loop.Step();
        Assert.Equal(new[] { "p.Awake@0", "p.OnEnable@0", "p.Start@1", "p.FixedUpdate@1", "p.Update@1", "p.LateUpdate@1" }, journal);
    }

    [Fact]
    public void InactiveObject_IsNotCreated_UntilFirstActivated_AndGetsNoSteps()
    {
        var (loop, scene) = NewScene();
        var journal = new List<string>();
        var parent = scene.CreateObject("parent");
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        // The child is active itself, but its parent is not, so adding the component runs no hook
        // yet.
        child.AddComponent(new Probe { Journal = journal });

        loop.RunFrames(3);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        loop.Step();
        // Activation runs Awake and OnEnable at once, with the count still at 3; Start and the
        // updates follow in frame 4.
        Assert.Equal(new[] { "p.Awake@3", "p.OnEnable@3", "p.Start@4", "p.Update@4", "p.LateUpdate@4" }, journal);

        journal.Clear();
        parent.SetActive(false);
        loop.Step();
        Assert.Equal(new[] { "p.OnDisable@4" }, journal);

        parent.SetActive(true);
        // The second activation brings OnEnable alone: Awake and Start are not repeated.
        Assert.Equal(new[] { "p.OnDisable@4", "p.OnEnable@5" }, journal);
    }

    // A screen that is shown again starts the work of the views below it from its OnEnable.
    [Fact]
    public void OnReactivation_AParentsOnEnable_StartsARoutineOnItsChild_AndItRuns()
    {
        var (loop, scene) = NewScene();
        var parent = scene.CreateObject("screen");
        var worker = parent.CreateChild("view").AddComponent<Worker>();
        var starter = parent.AddComponent<StartsChildWork>();
        starter.Child = worker;
        // Lets the starter become started. Without this frame IsStarted would still be false at
        // the next OnEnable and no work would begin.
        loop.Step();
        parent.SetActive(false);
        loop.Step();

        parent.SetActive(true);
        loop.RunFrames(2);

        Assert.True(worker.Steps >= 1, "the routine started from the parent's OnEnable never ran");
    }

    private sealed class Worker : Engine.Scene.Component
    {
        public int Steps;

        public System.Collections.IEnumerator Work()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    private sealed class StartsChildWork : Engine.Scene.Component
    {
        public Worker? Child;

        protected override void OnEnable()
        {
            // OnEnable also runs inside AddComponent, before the test has set Child, so both
            // conditions hold back that first call and leave the work to the reactivation.
            if (Child != null && IsStarted) Child.StartRoutine(Child.Work());
        }
    }

    [Fact]
    public void DisabledComponent_IsCreatedButNotStartedOrStepped()
    {
        var (loop, scene) = NewScene();
        var journal = new List<string>();
        var obj = scene.CreateObject("a");
        var probe = new Probe { Journal = journal };
        // Set before the component is added, so that creation runs Awake without OnEnable.
        probe.Enabled = false;
        obj.AddComponent(probe);
        loop.RunFrames(2);
        Assert.Equal(new[] { "p.Awake@0" }, journal);

        probe.Enabled = true;
        loop.Step();
        // Enabling runs OnEnable immediately in frame 2, and the delayed Start comes with the next
        // step.
        Assert.Equal(new[] { "p.Awake@0", "p.OnEnable@2", "p.Start@3", "p.Update@3", "p.LateUpdate@3" }, journal);
    }

    [Fact]
    public void DestroyingASubtree_TakesEffectAtTheEndOfTheFrame()
    {
        var (loop, scene) = NewScene();
        var journal = new List<string>();
        var root = scene.CreateObject("root");
        var child = root.CreateChild("child");
        root.AddComponent(new Probe { Journal = journal, Label = "root" });
        child.AddComponent(new Probe { Journal = journal, Label = "child" });
        var killer = scene.CreateObject("killer").AddComponent(new Killer { Target = root });
        loop.Step();
        journal.Clear();

        // The killer acts from its own Update, so Destroy is called in the middle of frame 2 while
        // the subtree is still being stepped.
        killer.Armed = true;
        loop.Step();

        // Still stepped in the frame of the call (destruction comes after drawing), then gone.
        Assert.Contains("child.LateUpdate@2", journal);
        // OnDisable goes from parent to child, but OnDestroy from child to parent, so a parent's
        // OnDestroy runs after those of its children.
        Assert.Equal(new[] { "root.OnDisable@2", "child.OnDisable@2", "child.OnDestroy@2", "root.OnDestroy@2" },
            journal.Where(j => j.Contains("Disable") || j.Contains("Destroy")));
        Assert.True(root.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(root, scene.Roots);

        journal.Clear();
        // The killer is still armed and calls Destroy on the dead root again; the empty journal
        // shows that this runs no hook a second time.
        loop.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void ComponentLookup_FindsOnObjectChildrenAndParents()
    {
        var (_, scene) = NewScene();
        var root = scene.CreateObject("root");
        var middle = root.CreateChild("middle");
        var leaf = middle.CreateChild("leaf");
        var atLeaf = leaf.AddComponent<Probe>();
        var atRoot = root.AddComponent<Killer>();

        Assert.Same(atLeaf, root.GetComponentInChildren<Probe>());
        Assert.Same(atRoot, leaf.GetComponentInParent<Killer>());
        // GetComponent looks at the object itself: the probe below and the killer above are not
        // found from the middle.
        Assert.Null(middle.GetComponent<Probe>());

        leaf.SetActive(false);
        // The downward search passes over inactive objects unless includeInactive is set.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(atLeaf, root.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void Template_BuildsAFreshSubtreeEachTime()
    {
        var (_, scene) = NewScene();
        var parent = scene.CreateObject("list");
        // The delegate builds the row under the parent it is given and runs for each Instantiate,
        // so two rows share neither their root nor their label.
        var row = new Engine.Scene.Template("row", p =>
        {
            var o = p.CreateChild("row");
            o.CreateChild("label");
            return o;
        });

        var first = row.Instantiate(parent);
        var second = row.Instantiate(parent);

        Assert.NotSame(first, second);
        Assert.Equal(2, parent.Children.Count);
        Assert.NotSame(first.Children[0], second.Children[0]);
    }

    [Fact]
    public void FailingHook_IsLogged_AndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        var (loop, scene) = NewScene();
        var journal = new List<string>();
        scene.CreateObject("bad").AddComponent<Thrower>();
        scene.CreateObject("good").AddComponent(new Probe { Journal = journal });

        loop.Step();

        Assert.Contains("p.Update@1", journal);
        // The logged name joins the component's type with the step that failed, and the other
        // object's Update in the same frame is still reached.
        Assert.True(log.Has(Platform.LogLevel.Error, "Thrower.Frame step"));
    }

    private sealed class Killer : Engine.Scene.Component
    {
        public Engine.Scene.GameObject? Target { get; set; }
        public bool Armed { get; set; }

        protected override void Update()
        {
            if (Armed) Target?.Destroy();
        }
    }

    /// <summary>
    /// Stands for a broken component: it throws in each Update it gets.
    /// </summary>
    private sealed class Thrower : Engine.Scene.Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
