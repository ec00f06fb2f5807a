/*
 * Checks when the content build target packs and when it only copies. The constructor lays out a
 * miniature project under a temporary root: a copied shell assembly, one config file and a project
 * that imports the real targets file. The test builds once, touches or deletes one thing, and
 * builds again; Build reports from MSBuild's output whether the content builder ran.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using TestKit;
using Xunit;

namespace EndToEnd.Tests;

// The app's content build step run by MSBuild on a small content folder: it packs when an input changed, not on
// every build, so the shipped bundles keep their times.
public sealed class ContentBuildTargetsTests : IDisposable
{
    /// <summary>
    /// Applies to each MSBuild run, and a test case makes two of them.
    /// </summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(120);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-e2e-targets", Guid.NewGuid().ToString("N"));

    public ContentBuildTargetsTests()
    {
        // File.Copy and File.WriteAllText do not create folders, so each target folder is made
        // first.
        Directory.CreateDirectory(Path.Combine(_root, "out"));
        File.Copy(Path.Combine(AppFixture.AppDir, "Tarn.dll"), ShellAssembly);
        Directory.CreateDirectory(Path.GetDirectoryName(ContentFile)!);
        File.WriteAllText(ContentFile, "id,name\n1,Sword\n");
        string targets = Path.Combine(AppFixture.Repository, "src", "Tarn.Desktop", "ContentBuild.targets");
        // MSBuild evaluates properties from top to bottom, so these are already set when the
        // imported targets are read. The paths all point below the temporary root, which keeps the
        // repository's own build output out of the test. Nothing creates none.csproj.
        File.WriteAllText(Project, $"""
            <Project>
              <PropertyGroup>
                <OutDir>{_root}/out/</OutDir>
                <TarnContentSource>{_root}/content</TarnContentSource>
                <TarnContentOutput>{_root}/packed</TarnContentOutput>
                <TarnGameModuleProject>{_root}/none.csproj</TarnGameModuleProject>
              </PropertyGroup>
              <ItemGroup>
                <TarnContentBuilder Include="{ContentBuilderCommandLineTests.Tool}" />
              </ItemGroup>
              <Import Project="{targets}" />
            </Project>
            """);
    }

    private string Project => Path.Combine(_root, "content.proj");

    private string ContentFile => Path.Combine(_root, "content", "Assets", "LocalAsset", "Config", "cfg.csv");

    private string ShellAssembly => Path.Combine(_root, "out", "Tarn.dll");

    private string ShippedManifest => Path.Combine(_root, "out", "Bundles", "manifest.json");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("content", true)]
    [InlineData("assembly", true)]
    [InlineData("shipped", false)]
    public void TheContentIsPackedAgainOnlyWhenAnInputChanged(string? change, bool packedAgain)
    {
        Assert.True(Build(), "the first build packs");
        DateTime shipped = File.GetLastWriteTimeUtc(ShippedManifest);
        // A minute ahead makes the touched input newer than everything the first build wrote, even
        // where file times are coarse.
        DateTime later = DateTime.UtcNow.AddMinutes(1);
        switch (change)
        {
            case "content":
                File.SetLastWriteTimeUtc(ContentFile, later);
                break;
            case "assembly":
                File.SetLastWriteTimeUtc(ShellAssembly, later);
                break;
            case "shipped":
                // The shipped copy is made again from the last pack, without packing.
                Directory.Delete(Path.Combine(_root, "out", "Bundles"), recursive: true);
                break;
        }

        Assert.Equal(packedAgain, Build());
        Assert.True(File.Exists(ShippedManifest));
        // Only the untouched case can compare times: the other cases pack again or make the
        // shipped copy anew.
        if (change is null)
        {
            Assert.Equal(shipped, File.GetLastWriteTimeUtc(ShippedManifest));
        }
    }

    // True when the content builder ran.
    private bool Build()
    {
        var environment = new Dictionary<string, string?> { ["TARN_CONTENT_SIGNING_KEY"] = Path.Combine(_root, "test-signing-key.pem") };
        // Turning node reuse off keeps MSBuild worker processes from outliving the build and
        // holding files that Dispose has to delete.
        using var msbuild = ChildProcess.Start("msbuild", [Project, "-t:TarnBuildContent", "-nologo", "-v:m", "-nodeReuse:false"], environment);
        if (!msbuild.WaitForExit(s_bound))
        {
            Assert.Fail("the content build did not end within " + s_bound.TotalSeconds + " s");
        }

        // A failed build must not pass for "did not pack", so the exit code is checked before the
        // output is searched.
        Assert.True(msbuild.ExitCode == 0, string.Join("\n", msbuild.AllLines));
        // The builder's "Packed " line is the only signal; if its wording changes, the assertion
        // on the first build fails.
        return msbuild.Output.Any(l => l.Contains("Packed ", StringComparison.Ordinal));
    }
}
