/*
 * Checks when the engine calls a behaviour's callbacks, by logging them and comparing the whole
 * log with an expected list. Recorder appends its tag and the callback's name to one static list,
 * so events of several objects form a single sequence. The theory takes scripts from Cases, runs
 * them against the world that the base class starts, and moves time with Step. The facts below it
 * cover template copies, comparison of destroyed objects with null, scene unloading and exceptions
 * thrown in callbacks.
 */
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so it outlives the world and the test that filled it. The LifecycleTests constructor
    /// has to clear it.
    /// </summary>
    public static readonly List<string> Events = new();

    /// <summary>
    /// Read when a callback runs, not when the component is added. Callbacks that run inside Add
    /// therefore log the default "r", even if the test sets another tag on the next line.
    /// </summary>
    public string Tag = "r";

    public override void OnCreated() => Events.Add(Tag + ".created");

    public override void OnEnabled() => Events.Add(Tag + ".enabled");

    public override void OnStart() => Events.Add(Tag + ".start");

    public override void OnUpdate() => Events.Add(Tag + ".update");

    public override void OnDisabled() => Events.Add(Tag + ".disabled");

    public override void OnDestroyed() => Events.Add(Tag + ".destroyed");

    public override void OnFocusChanged(bool hasFocus) => Events.Add(Tag + ".focus:" + hasFocus);

    public override void OnQuit() => Events.Add(Tag + ".quit");
}

public sealed class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears the list before every script
    /// and fact.
    /// </summary>
    public LifecycleTests() => Recorder.Events.Clear();

    private static Recorder AddRecorder(SceneObject so, string tag)
    {
        // Tag is set after creation callbacks ran, so tests that need the tag in creation use templates instead.
        Recorder r = so.Add<Recorder>();
        r.Tag = tag;
        return r;
    }

    /// <summary>
    /// A row holds a display name, a script and the expected log. The script receives the test
    /// instance as a parameter because this method is static and can't reach Step or World itself.
    /// The cast gives the lambda a delegate type, which an object array needs.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        yield return new object[]
        {
            "add on active object, two frames",
            (System.Action<LifecycleTests>)(t =>
            {
                var so = new SceneObject("a");
                so.Add<Recorder>();
                t.Step();
                t.Step();
            }),
            new[] { "r.created", "r.enabled", "r.start", "r.update", "r.update" },
        };
        yield return new object[]
        {
            "add on inactive object: nothing until activation",
            (System.Action<LifecycleTests>)(t =>
            {
                var so = new SceneObject("a");
                so.SetActive(false);
                so.Add<Recorder>();
                t.Step();
                // The marker divides the log. As it comes first in the expected list, neither Add
                // nor the tick on the inactive object may log anything.
                Recorder.Events.Add("--");
                so.SetActive(true);
                t.Step();
            }),
            new[] { "--", "r.created", "r.enabled", "r.start", "r.update" },
        };
        yield return new object[]
        {
            "deactivated parent disables child; reactivation enables without a second start",
            (System.Action<LifecycleTests>)(t =>
            {
                var parent = new SceneObject("p");
                var child = new SceneObject("c");
                child.Transform.SetParent(parent.Transform);
                AddRecorder(child, "c");
                t.Step();
                // The child's own active flag is never touched; it is disabled through its parent.
                // The tick that follows adds nothing, and after reactivation "c.enabled" leads
                // straight to "c.update", because start runs once in a component's life.
                parent.SetActive(false);
                t.Step();
                parent.SetActive(true);
                t.Step();
            }),
            new[] { "r.created", "r.enabled", "c.start", "c.update", "c.disabled", "c.enabled", "c.update" },
        };
        yield return new object[]
        {
            "destroy is deferred to the end of the frame and takes children",
            (System.Action<LifecycleTests>)(t =>
            {
                var parent = new SceneObject("p");
                var child = new SceneObject("c");
                child.Transform.SetParent(parent.Transform);
                AddRecorder(parent, "p");
                AddRecorder(child, "c");
                t.Step();
                EngineObject.Destroy(parent);
                // Destroy only schedules the removal, so the parent doesn't equal null yet. Both
                // objects still get an update in the next tick, and go at its end.
                Recorder.Events.Add(parent == null ? "gone" : "still-here");
                t.Step();
                Recorder.Events.Add(parent == null && child == null ? "gone" : "still-here");
            }),
            new[]
            {
                "r.created", "r.enabled", "r.created", "r.enabled", "p.start", "c.start", "p.update", "c.update",
                "still-here", "p.update", "c.update", "p.disabled", "c.disabled", "p.destroyed", "c.destroyed", "gone",
            },
        };
        yield return new object[]
        {
            "disabled behaviour is created but not enabled or started",
            (System.Action<LifecycleTests>)(t =>
            {
                var so = new SceneObject("a");
                so.SetActive(false);
                Recorder r = so.Add<Recorder>();
                // Two ticks follow but one update is expected, so the tick that runs while the
                // behaviour is disabled must log neither start nor update.
                r.Enabled = false;
                so.SetActive(true);
                t.Step();
                r.Enabled = true;
                t.Step();
            }),
            new[] { "r.created", "r.enabled", "r.start", "r.update" },
        };
        yield return new object[]
        {
            "focus and quit reach created behaviours",
            (System.Action<LifecycleTests>)(t =>
            {
                var so = new SceneObject("a");
                so.Add<Recorder>();
                t.World.SetFocus(false);
                // Repeating the current focus state logs nothing: three calls give two focus
                // events. No tick runs in this script, which shows that focus and quit also reach
                // behaviours that haven't started.
                t.World.SetFocus(false);
                t.World.SetFocus(true);
                t.World.Quit();
            }),
            new[] { "r.created", "r.enabled", "r.focus:False", "r.focus:True", "r.quit" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Callbacks_run_in_documented_order(string name, System.Action<LifecycleTests> script, string[] expected)
    {
        // The name is there to label the case in the test runner; the discard marks it as
        // deliberately unused.
        _ = name;
        script(this);
        Assert.Equal(expected, Recorder.Events);
    }

    [Fact]
    public void Instantiate_runs_creation_and_enable_inside_the_call_parents_first()
    {
        // Detached objects run no callbacks when components are added, so the tags can be set
        // before creation and the copies carry them from their first event on.
        var template = SceneObject.CreateDetached("t");
        var child = SceneObject.CreateDetached("c");
        child.Transform.SetParent(template.Transform);
        template.Add<Recorder>().Tag = "p1";
        template.Add<Recorder>().Tag = "p2";
        child.Add<Recorder>().Tag = "c";
        Assert.Empty(Recorder.Events);

        SceneObject copy = EngineObject.Instantiate(template);

        // No tick has run, so these events come from inside Instantiate. A component is created
        // and enabled before the next one is created: "p1.enabled" precedes "p2.created".
        Assert.Equal(new[] { "p1.created", "p1.enabled", "p2.created", "p2.enabled", "c.created", "c.enabled" }, Recorder.Events);
        Assert.Equal("t", copy.Name);
        Assert.Equal("c", copy.Transform.GetChild(0).Name);
    }

    [Fact]
    public void Destroyed_objects_compare_equal_to_null()
    {
        var so = new SceneObject("x");
        Recorder r = so.Add<Recorder>();
        // Passing the object itself uses its conversion to bool, which is true while it is alive.
        Assert.True(so);
        Assert.False(so == null);
        Assert.Equal("x (SceneObject)", so.ToString());
        Assert.Equal("x (Recorder)", r.ToString());

        EngineObject.DestroyImmediate(so);

        Assert.True(so == null);
        Assert.True(r == null);
        Assert.False(so != null);
        Assert.False(so);
        // The C# reference still points to an object, so calling Equals on it works; its
        // comparisons merely report it as null.
        Assert.True(so!.Equals(null));
        Assert.Null(World.FindFirst<Recorder>());
    }

    [Fact]
    public void Scene_unload_keeps_only_kept_alive_roots()
    {
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("child");
        keptChild.Transform.SetParent(kept.Transform);
        // Called on the child, yet the root has to survive too, since a kept child keeps the tree
        // it belongs to. Roots then has one entry because the child isn't a root.
        keptChild.KeepAlive();
        var gone = new SceneObject("gone");

        World.UnloadSceneObjects();

        Assert.True(kept);
        Assert.True(keptChild);
        Assert.False(gone);
        Assert.Single(World.Roots);
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_loop_goes_on()
    {
        var so = new SceneObject("x");
        so.Add<Thrower>();
        Recorder r = so.Add<Recorder>();
        Step();
        Step();
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Text.Contains("boom"));
        // Thrower throws in both ticks. The count of two shows that the Recorder on the same
        // object missed neither update.
        Assert.Equal(2, Recorder.Events.FindAll(e => e == "r.update").Count);
    }

    private sealed class Thrower : Behaviour
    {
        public override void OnUpdate() => throw new System.InvalidOperationException("boom");
    }
}
