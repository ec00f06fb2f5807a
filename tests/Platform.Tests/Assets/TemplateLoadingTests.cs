/*
 * Builds content packs that carry a sample code module and templates whose component type lives in
 * that module, then loads them through the asset system. A template is JSON naming a component
 * type and its field values; a field may refer to another asset by location. The loading tests
 * write content, build, start, load the module and only then load the template, because the
 * component type comes from the module. The refusal tests stop at the builder and read its errors.
 */
using System.IO;
using System.Reflection;
using ContentBuilder;
using Engine;
using Platform.Assets;
using Platform.Modules;
using Xunit;

namespace Platform.Tests.Assets;

public sealed class TemplateLoadingTests : AssetTestBase
{
    private const string ModuleLocation = "Dlls/SampleModule.dll.bytes";

    /// <summary>
    /// The module is read from a subfolder of the test output and enters a pack only through
    /// ExtraFiles.
    /// </summary>
    private static readonly string s_moduleFile = Path.Combine(System.AppContext.BaseDirectory, "modules", "SampleModule.dll");

    [Fact]
    public void AModuleLoadedFromABundleProvidesTheComponentOfATemplate()
    {
        WriteContent("UI/icon.png", Png(2, 2));
        WriteContent("Preforms/Launch/Entry.prefab", Template("Entry", "\"Speed\": 2.5, \"Icon\": { \"asset\": \"UI/icon.png\" }"));
        BuildWithModule();
        AssetSystem assets = Start(AssetMode.Packaged);

        AssetHandle moduleHandle = assets.LoadAsset<TextAsset>(ModuleLocation);
        Assembly module = ModuleLoader.LoadModule(moduleHandle.GetAsset<TextAsset>()!);
        // Loading the module a second time must give the same Assembly; a second copy would have
        // its own Spinner type, distinct from the first.
        Assert.Same(module, ModuleLoader.LoadModule(assets.LoadAsset<TextAsset>(ModuleLocation).GetAsset<TextAsset>()!));
        AssetHandle handle = assets.LoadAssetAsync<SceneObject>("Preforms/Launch/Entry.prefab");
        // The asynchronous handle is driven forward before InstantiateSync is called on it.
        Pump(handle);
        SceneObject entry = handle.InstantiateSync()!;

        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        Assert.IsType<ObjectTemplate>(handle.AssetObject);
        Component spinner = Assert.Single(entry.Components, c => c.GetType().FullName == "SampleModule.Spinner");
        Assert.Same(module, spinner.GetType().Assembly);
        Assert.Equal(2.5f, (float)spinner.GetType().GetField("Speed")!.GetValue(spinner)!);
        Assert.True((bool)spinner.GetType().GetField("CreatedCalled")!.GetValue(spinner)!);
        Assert.IsType<Sprite>(spinner.GetType().GetField("Icon")!.GetValue(spinner));
        // Nothing here loads the icon directly; its bundle is in memory because the template's
        // Icon field refers to it.
        Assert.True(assets.IsBundleLoaded("ui.bundle"));

        // Releasing the one template handle must let go of both its own bundle and the one it
        // pulled in through the icon.
        handle.Release();
        Assert.False(assets.IsBundleLoaded("ui.bundle"));
        Assert.False(assets.IsBundleLoaded("preforms.bundle"));
        // The instance outlives the release: it still counts as a live object after its bundles
        // are gone.
        Assert.True(entry);
    }

    [Fact]
    public void ATemplateThatNamesItselfLoadsWithTheFieldEmpty()
    {
        // Next points at the very file being loaded. The load must succeed with the field left
        // null instead of waiting for itself.
        WriteContent("Preforms/Loop.prefab", Template("Loop", "\"Next\": { \"asset\": \"Preforms/Loop.prefab\" }"));
        BuildWithModule();
        AssetSystem assets = Start(AssetMode.Packaged);
        ModuleLoader.LoadModule(assets.LoadAsset<TextAsset>(ModuleLocation).GetAsset<TextAsset>()!);

        AssetHandle handle = assets.LoadAsset<ObjectTemplate>("Preforms/Loop.prefab");
        World.Tick();

        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        SceneObject loop = handle.InstantiateSync()!;
        Component spinner = Assert.Single(loop.Components, c => c.GetType().FullName == "SampleModule.Spinner");
        Assert.Null(spinner.GetType().GetField("Next")!.GetValue(spinner));
    }

    /// <summary>
    /// The first two cases are well-formed JSON and must name the unknown type or member. The third
    /// is cut off, so only the file name can be expected.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": \"tarn-objects\", \"version\": 1, \"kind\": \"template\", \"roots\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Nowhere.Missing\" } ] } ] }", "Nowhere.Missing")]
    [InlineData("{ \"format\": \"tarn-objects\", \"version\": 1, \"kind\": \"template\", \"roots\": [ { \"name\": \"A\", \"colour\": 1 } ] }", "colour")]
    [InlineData("{ \"format\": \"tarn-objects\"", "Broken.prefab")]
    public void TheBuilderRefusesABrokenTemplateNamingTheFileAndPath(string json, string expected)
    {
        WriteContent("Preforms/Broken.prefab", json);

        ContentBuildResult result = ContentBuilder.ContentPacker.Build(new ContentBuilder.ContentBuildOptions
        {
            SourcePath = ContentPath,
            OutputPath = BuildPath,
            SigningKey = TestSigningKey,
        });

        Assert.False(result.Succeeded);
        string error = Assert.Single(result.Errors);
        Assert.Contains("Broken.prefab", error);
        Assert.Contains(expected, error);
        // A refused build must leave no packaged folder behind.
        Assert.False(Directory.Exists(PackagedPath));
    }

    [Fact]
    public void TheBuilderRefusesAReferenceToAMissingAsset()
    {
        WriteContent("Preforms/Entry.prefab", Template("Entry", "\"Icon\": { \"asset\": \"UI/none.png\" }"));

        var options = new ContentBuilder.ContentBuildOptions { SourcePath = ContentPath, OutputPath = BuildPath, SigningKey = TestSigningKey };
        // The module is supplied so that Spinner can be resolved and the missing icon is what the
        // builder has to report.
        options.ExtraFiles[ModuleLocation] = s_moduleFile;
        ContentBuildResult result = ContentBuilder.ContentPacker.Build(options);

        Assert.Contains(result.Errors, e => e.Contains("Entry.prefab") && e.Contains("UI/none.png"));
    }

    /// <summary>
    /// The fields text is spliced in as raw JSON, so callers pass quoted names, as in "Speed": 2.5,
    /// without the outer braces.
    /// </summary>
    private static string Template(string name, string fields) =>
        "{ \"format\": \"tarn-objects\", \"version\": 1, \"kind\": \"template\", \"roots\": [ { \"name\": \"" + name +
        "\", \"components\": [ { \"type\": \"SampleModule.Spinner\", \"fields\": { " + fields + " } } ] } ] }";

    /// <summary>
    /// Call it after the last WriteContent, since the pack is made from what the source folder
    /// holds at that moment. A failed build shows the builder's errors as the assertion message.
    /// </summary>
    private void BuildWithModule()
    {
        var options = new ContentBuilder.ContentBuildOptions { SourcePath = ContentPath, OutputPath = BuildPath, SigningKey = TestSigningKey };
        options.ExtraFiles[ModuleLocation] = s_moduleFile;
        ContentBuildResult result = ContentBuilder.ContentPacker.Build(options);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
    }
}
