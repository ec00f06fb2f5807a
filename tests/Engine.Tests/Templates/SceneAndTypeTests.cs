/*
 * Tests scene files, and how type names in scenes and templates are resolved to component types.
 * The scene tests parse SceneJson, load it into the world of the base class, and inspect the roots
 * together with what SceneProbe noted in OnCreated. The type tests emit small assemblies in
 * memory, load them from bytes and register them with TypeResolver, then parse templates that name
 * their types. Registration is static and outlasts a test, so the emitted names are unique.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Reflection.Emit;
using Engine;
using Xunit;

namespace Engine.Tests.Templates;

public sealed class SceneProbe : Behaviour
{
    /// <summary>
    /// Static and shared by all probes, so a test that reads it has to clear it first.
    /// </summary>
    public static readonly List<string> CreatedNames = new();

    /// <summary>
    /// Filled by name from the "fields" object in the JSON: "ref" gives the id of an object in the
    /// same file, "asset" a path for the resolver.
    /// </summary>
    public SceneObject? Other;
    public TextAsset? Notes;

    public bool OtherWasInWorld { get; private set; }

    public override void OnCreated()
    {
        // The "is not null" pattern bypasses the overloaded comparison and tests the bare
        // reference, so IsInWorld alone decides whether the other object counts.
        OtherWasInWorld = Other is not null && Other.IsInWorld;
        CreatedNames.Add(Name);
    }
}

public sealed class SceneAndTypeTests : EngineTestBase
{
    /// <summary>
    /// A and B refer to each other, so A's reference points to an object that comes later in the
    /// text. C is inactive, so its probe must not be created on load. C's component is also the one
    /// without fields, which the test of a failing build relies on.
    /// </summary>
    private const string SceneJson = """
        {
          "format": "tarn-objects",
          "version": 1,
          "kind": "scene",
          "roots": [
            { "id": 1, "name": "A", "components": [ { "type": "Engine.Tests.Templates.SceneProbe",
              "fields": { "Other": { "ref": 2 }, "Notes": { "asset": "Texts/notes.txt" } } } ] },
            { "id": 2, "name": "B", "components": [ { "type": "Engine.Tests.Templates.SceneProbe", "fields": { "Other": { "ref": 1 } } } ] },
            { "id": 3, "name": "C", "active": false, "components": [ { "type": "Engine.Tests.Templates.SceneProbe" } ] }
          ]
        }
        """;

    [Fact]
    public void Loading_a_scene_replaces_unkept_roots_and_links_trees_before_callbacks_run()
    {
        var old = new SceneObject("Old");
        var keeper = new SceneObject("Keeper");
        keeper.KeepAlive();
        var assets = new TableAssetResolver();
        var notes = new TextAsset("notes", "n");
        assets.Add("Texts/notes.txt", notes);
        SceneProbe.CreatedNames.Clear();

        var scene = SceneFile.Parse(SceneJson, "Scenes/Boot.scene", assets);
        // The name comes from the path, without folder and extension. Parsing alone runs no
        // callbacks, as the next check shows.
        Assert.Equal("Boot", scene.Name);
        Assert.Empty(SceneProbe.CreatedNames);

        IReadOnlyList<SceneObject> roots = scene.Load();

        Assert.True(old == null);
        // The kept root stays in front, and the new roots follow in file order.
        Assert.Equal(["Keeper", "A", "B", "C"], Names(World.Roots));
        Assert.Equal(["A", "B"], SceneProbe.CreatedNames);
        SceneProbe a = roots[0].Get<SceneProbe>()!;
        SceneProbe b = roots[1].Get<SceneProbe>()!;
        Assert.Same(roots[1], a.Other);
        Assert.Same(roots[0], b.Other);
        // A's callback runs before B's, yet B is already in the world. All trees must therefore be
        // added and linked before the first callback.
        Assert.True(a.OtherWasInWorld);
        Assert.True(b.OtherWasInWorld);
        Assert.Same(notes, a.Notes);
        Assert.False(roots[2].ActiveSelf);

        // A second load builds fresh trees and drops the first ones; the kept root stays.
        IReadOnlyList<SceneObject> again = scene.Load();
        Assert.True(roots[0] == null && roots[1] == null && roots[2] == null);
        Assert.Equal(["Keeper", "A", "B", "C"], Names(World.Roots));
        // The new A must point to the new B and not to the one from the first load.
        Assert.Same(again[1], again[0].Get<SceneProbe>()!.Other);
        Assert.True(keeper);
    }

    [Fact]
    public void A_scene_whose_checked_document_was_collected_reads_its_text_again()
    {
        var assets = new TableAssetResolver();
        assets.Add("Texts/notes.txt", new TextAsset("notes", "n"));
        var scene = SceneFile.Parse(SceneJson, "Scenes/Boot.scene", assets);
        // Frees whatever is not strongly held, so Load can't count on the document checked by
        // Parse still being in memory. The scene itself stays reachable.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        IReadOnlyList<SceneObject> roots = scene.Load();

        Assert.Equal(["A", "B", "C"], Names(World.Roots));
        Assert.Same(roots[1], roots[0].Get<SceneProbe>()!.Other);
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_current_scene_in_place()
    {
        var current = new SceneObject("Current");
        // The search text ends in a quote, a space and a brace, which occurs only in C's
        // component. A and B keep their valid type, so the failure comes at the last root and
        // during Load, not in Parse.
        var scene = SceneFile.Parse(SceneJson.Replace("Engine.Tests.Templates.SceneProbe\" }", "Engine.Tests.Templates.Exploding\" }"), "Scenes/Bad.scene", null);

        TemplateFormatException ex = Assert.Throws<TemplateFormatException>(() => scene.Load());

        Assert.Contains("Scenes/Bad.scene(", ex.Message);
        Assert.Contains("roots[2].components[0].type: cannot create Engine.Tests.Templates.Exploding: boom", ex.Message);
        // The old root is still alive, so unloading must wait until the whole new scene has been
        // built.
        Assert.True(current);
        Assert.Equal(["Current"], Names(World.Roots));
    }

    [Fact]
    public void Scene_and_template_parsers_refuse_each_others_files()
    {
        TemplateFormatException asTemplate = Assert.Throws<TemplateFormatException>(() => ObjectTemplate.Parse(SceneJson, "Scenes/Boot.scene", null));
        Assert.Contains("this file is a scene, not a template", asTemplate.Message);

        string template = TestAssets.Template("""{ "name": "R" }""");
        TemplateFormatException asScene = Assert.Throws<TemplateFormatException>(() => SceneFile.Parse(template, "Panels/R.prefab", null));
        Assert.Contains("this file is a template, not a scene", asScene.Message);
    }

    [Fact]
    public void Types_of_assemblies_loaded_from_bytes_resolve_and_the_last_registered_wins()
    {
        // The random name makes sure the type is unknown at first, whatever other tests have
        // registered.
        string name = "Module" + Guid.NewGuid().ToString("N");
        string typeName = name + ".Spinner";
        string json = TestAssets.Template("""{ "name": "S", "components": [ { "type": "TYPE", "fields": { "Speed": 5 } } ] }""".Replace("TYPE", typeName));
        Assert.Contains(TemplateValidator.Validate(json, "Panels/S.prefab"), e => e.Message == "unknown type '" + typeName + "'");

        var first = Assembly.Load(EmitModule(name + ".First", typeName, "Speed"));
        TypeResolver.RegisterAssembly(first);
        // The JSON lists one component, but it lands at index 1 because the object already has one
        // of its own at index 0.
        Component spinner = ObjectTemplate.Parse(json, "Panels/S.prefab", null).Root.Components[1];
        Assert.Same(first, spinner.GetType().Assembly);
        // The type doesn't exist at compile time, so its field can be read only by reflection.
        Assert.Equal(5, spinner.GetType().GetField("Speed")!.GetValue(spinner));

        // A newer module with the same type wins, and its new field is known.
        var second = Assembly.Load(EmitModule(name + ".Second", typeName, "Speed", "Spin"));
        TypeResolver.RegisterAssembly(second);
        string withSpin = json.Replace("\"Speed\": 5", "\"Speed\": 6, \"Spin\": 1");
        // Only the second module has "Spin", so an empty error list shows that validation uses the
        // newer type.
        Assert.Empty(TemplateValidator.Validate(withSpin, "Panels/S.prefab"));
        SceneObject copy = ObjectTemplate.Parse(withSpin, "Panels/S.prefab", null).Instantiate();
        Component newer = copy.Components[1];
        Assert.Same(second, newer.GetType().Assembly);
        Assert.Equal(1, newer.GetType().GetField("Spin")!.GetValue(newer));
        Assert.True(((Behaviour)newer).IsActiveAndEnabled);

        // Registering the older one again brings it back to the front.
        TypeResolver.RegisterAssembly(first);
        // The latest call decides, even for an assembly that was registered before.
        Assert.Same(first, TypeResolver.Resolve(typeName)!.Assembly);
    }

    /// <summary>
    /// Only plain full names match. The name with an assembly part yields null although the type
    /// resolves without it, and so does the empty name, with no exception.
    /// </summary>
    [Theory]
    [InlineData("Engine.Tests.Templates.Marker", typeof(Marker))]
    [InlineData("Engine.SceneObject", typeof(SceneObject))]
    [InlineData("Engine.Tests.Templates.Nowhere", null)]
    [InlineData("Engine.Tests.Templates.Marker, Engine.Tests", null)]
    [InlineData("", null)]
    public void Resolve_finds_full_names_in_loaded_assemblies_only(string name, Type? expected)
    {
        Assert.Equal(expected, TypeResolver.Resolve(name));
    }

    private static List<string> Names(IReadOnlyList<SceneObject> roots)
    {
        var names = new List<string>();
        foreach (SceneObject root in roots)
        {
            names.Add(root.Name);
        }

        return names;
    }

    // Builds a module image the way a downloaded code module arrives: bytes of an assembly with a component type.
    private static byte[] EmitModule(string assemblyName, string typeName, params string[] intFields)
    {
        // This kind of builder can save its assembly to a stream. The core assembly is passed in
        // because references to the basic types resolve against it.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule(assemblyName);
        TypeBuilder type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Behaviour));
        foreach (string field in intFields)
        {
            // Public int fields, so that the template's "fields" entries can set them.
            type.DefineField(field, typeof(int), FieldAttributes.Public);
        }

        // A parameterless constructor lets the engine create the component from its type alone.
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // The type has to be completed before the assembly is saved.
        type.CreateType();
        using var bytes = new MemoryStream();
        builder.Save(bytes);
        return bytes.ToArray();
    }
}
