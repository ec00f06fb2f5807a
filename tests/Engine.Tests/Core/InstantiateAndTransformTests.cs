/*
 * Tests two areas of the engine: copying and arranging scene objects, and the static log with its
 * hooks. Linker and Tagged are components made for the first area, with fields and an interface
 * that give Instantiate and the component lookups something to work on. The log tests compare the
 * lines gathered in Logged with what was written, and attach hooks of their own to static events,
 * which they must take off again so that later tests are unaffected.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public interface ITagged
{
}

/// <summary>
/// Lets the lookups be tested by interface: it is added as Tagged and searched for as ITagged.
/// </summary>
public sealed class Tagged : Component, ITagged
{
}

/// <summary>
/// Holds the shapes a deep copy has to deal with: references to a scene object and to another
/// component, a list, a nested plain object and a private field.
/// </summary>
public sealed class Linker : Behaviour
{
    public SceneObject? Target;
    public Linker? Peer;
    public List<Transform> Items = new();
    public Settings Options = new();
    public Texture? Outside;
    public int Count;

    /// <summary>
    /// The attribute opts the private field into copying. If it were skipped, a copy would show
    /// "default" instead of the value that was set.
    /// </summary>
    [Serialized]
    private string _secret = "default";

    public string NotCopiedBecausePrivate = "x";

    public string Secret
    {
        get => _secret;
        set => _secret = value;
    }

    /// <summary>
    /// Not an engine object, so a copy needs its own instance. Owner can point back at the Linker
    /// that holds it, which makes a cycle the copy has to follow without looping.
    /// </summary>
    public sealed class Settings
    {
        public int Level;
        public Linker? Owner;
    }
}

public sealed class InstantiateAndTransformTests : EngineTestBase
{
    [Fact]
    public void Instantiate_deep_copies_and_remaps_internal_references()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var outsider = new SceneObject("outsider");
        Linker a = root.Add<Linker>();
        Linker b = child.Add<Linker>();
        a.Target = child;
        a.Peer = b;
        a.Items.Add(child.Transform);
        // The outsider is not below root. The copy must keep pointing at this same object, while
        // references to objects inside the tree are redirected to their copies.
        a.Items.Add(outsider.Transform);
        a.Options.Level = 7;
        a.Options.Owner = a;
        a.Count = 3;
        a.Secret = "s";

        // Passing a component copies its whole scene object with the children and returns the
        // matching component of the copy.
        Linker copyA = EngineObject.Instantiate(a);

        Assert.NotSame(a, copyA);
        SceneObject copyRoot = copyA.SceneObject;
        SceneObject copyChild = copyRoot.Transform.GetChild(0).SceneObject;
        Assert.Same(copyChild, copyA.Target);
        Assert.Same(copyChild.Get<Linker>(), copyA.Peer);
        Assert.Same(copyChild.Transform, copyA.Items[0]);
        Assert.Same(outsider.Transform, copyA.Items[1]);
        Assert.NotSame(a.Items, copyA.Items);
        Assert.NotSame(a.Options, copyA.Options);
        Assert.Equal(7, copyA.Options.Level);
        // The cycle has to close on the copy: its nested Owner is copyA and not the source a.
        Assert.Same(copyA, copyA.Options.Owner);
        Assert.Equal(3, copyA.Count);
        Assert.Equal("s", copyA.Secret);
    }

    [Fact]
    public void Hierarchy_queries_and_sibling_order()
    {
        var root = new SceneObject("root");
        var x = new SceneObject("x");
        var y = new SceneObject("y");
        var z = new SceneObject("z");
        foreach (SceneObject? so in new[] { x, y, z })
        {
            so.Transform.SetParent(root.Transform);
        }

        // Moving z to the front shifts the others back: x, y, z becomes z, x, y, which puts y at
        // index 2.
        z.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "z", "x", "y" }, new[] { root.Transform.GetChild(0).Name, root.Transform.GetChild(1).Name, root.Transform.GetChild(2).Name });
        Assert.Equal(2, y.Transform.SiblingIndex);
        Assert.Same(x.Transform, root.Transform.FindChild("x"));
        Assert.Null(root.Transform.FindChild("nope"));

        y.SetActive(false);
        y.Add<Linker>();
        // The only Linker sits on the inactive y, so the default search finds nothing and the one
        // including inactive objects finds it.
        Assert.Null(root.GetInChildren<Linker>());
        Assert.NotNull(root.GetInChildren<Linker>(includeInactive: true));
        Assert.NotNull(root.GetInChildren<Behaviour>(includeInactive: true)); // base class
        Tagged tagged = x.Add<Tagged>();
        Assert.Same(tagged, x.Get<ITagged>());
        Assert.Same(tagged, root.GetInChildren<ITagged>());
        Assert.Single(root.GetAllInChildren<ITagged>(includeInactive: true));
        // x is already a child of root, so putting root under x would make a loop and has to
        // throw.
        Assert.Throws<System.ArgumentException>(() => root.Transform.SetParent(x.Transform));
    }

    [Fact]
    public void Set_parent_with_and_without_keeping_world_position()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(14, 0, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(14, 0, 0);

        // Keeping the world position recomputes the local one: (14 - 10) / 2 = 2. Without it the
        // local 14 stays, and the world position becomes 10 + 2 * 14 = 38.
        a.Transform.SetParent(parent.Transform, keepWorldPosition: true);
        b.Transform.SetParent(parent.Transform, keepWorldPosition: false);

        Assert.Equal(new Vector3(2, 0, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(14, 0, 0), a.Transform.Position);
        Assert.Equal(new Vector3(14, 0, 0), b.Transform.LocalPosition);
        Assert.Equal(new Vector3(38, 0, 0), b.Transform.Position);
    }

    [Fact]
    public void Inverse_transform_treats_a_zero_scale_axis_as_zero()
    {
        var so = new SceneObject("flat");
        // Undoing the scale would divide 5 by 0 on the X axis. That axis has to give 0, while the
        // others divide normally: 4 / 2 = 2 and 3 / 1 = 3.
        so.Transform.LocalScale = new Vector3(0, 2, 1);
        Vector3 local = so.Transform.InverseTransformPoint(new Vector3(5, 4, 3));
        Assert.Equal(new Vector3(0, 2, 3), local);
        Assert.False(float.IsNaN(local.X));
    }

    [Fact]
    public void Rotation_round_trips_through_euler_angles()
    {
        var so = new SceneObject("r");
        so.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // A quarter turn about Z takes (1, 0, 0) to (0, 1, 0). The comparisons round to a few
        // decimals because the trigonometry is not exact in floats.
        Vector3 p = so.Transform.TransformPoint(new Vector3(1, 0, 0));
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.Equal(90f, so.Transform.LocalEulerAngles.Z, 3);
    }
}

public sealed class LogTests : EngineTestBase
{
    /// <summary>
    /// The expected lists follow the order of the calls below. Error lets through neither asserts
    /// nor warnings, Warning lets through both but no plain lines, and exceptions pass under all
    /// three filters.
    /// </summary>
    [Theory]
    [InlineData(LogType.Log, new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception })]
    [InlineData(LogType.Warning, new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Exception })]
    [InlineData(LogType.Error, new[] { LogType.Error, LogType.Exception })]
    public void Filter_passes_exceptions_and_types_up_to_its_number(LogType filter, LogType[] expected)
    {
        Log.Filter = filter;
        Log.Error("e");
        Log.Assert(false, "a");
        Log.Warning("w");
        Log.Info("l");
        Log.Exception(new System.Exception("x"));
        Assert.Equal(expected, Logged.ConvertAll(l => l.Type));
    }

    [Fact]
    public void Main_thread_hook_skips_other_threads_while_the_threaded_hook_sees_all()
    {
        var threaded = new List<string>();
        // The handler runs on the worker as well as on the main thread, so adding to the list
        // needs the lock.
        LogHandler h = (t, s, ty) => { lock (threaded) { threaded.Add(t); } };
        Log.MessageReceivedThreaded += h;
        try
        {
            var th = new System.Threading.Thread(() => Log.Info("from worker"));
            th.Start();
            // Waiting for the worker before logging from the main thread fixes the order of the
            // two lines, which the last assertion compares.
            th.Join();
            Log.Info("from main");
        }
        finally
        {
            Log.MessageReceivedThreaded -= h;
        }

        Assert.Equal(new[] { "from main" }, Logged.ConvertAll(l => l.Text));
        Assert.Equal(new[] { "from worker", "from main" }, threaded);
    }

    [Fact]
    public void A_hook_that_logs_or_throws_does_not_recurse_or_break_logging()
    {
        int calls = 0;
        // Combines both hazards: it logs from within a hook and then throws. Two calls for two
        // messages show that the inner line did not call the hook again and that the exception did
        // not stop the second message.
        LogHandler bad = (t, s, ty) =>
        {
            calls++;
            Log.Error("inside hook");
            throw new System.InvalidOperationException("hook failed");
        };
        Log.MessageReceived += bad;
        try
        {
            Log.Info("one");
            Log.Info("two");
        }
        finally
        {
            Log.MessageReceived -= bad;
        }

        Assert.Equal(2, calls);
        // The line logged inside the hook must not reach the other listeners either, so only the
        // two outer ones are seen.
        Assert.Equal(new[] { "one", "two" }, Logged.ConvertAll(l => l.Text));
    }

    [Fact]
    public void Stack_trace_is_given_to_hooks()
    {
        string? trace = null;
        LogHandler h = (t, s, ty) => trace = s;
        Log.MessageReceived += h;
        Log.Warning("w");
        Log.MessageReceived -= h;
        // The trace has to contain the name of the method that logged, so it must reach up to the
        // caller and not only cover the logger's own frames.
        Assert.Contains(nameof(Stack_trace_is_given_to_hooks), trace);
    }
}
