/*
 * Checks the components that adapt a scene to the current language: fillers that rewrite a text
 * and choose its font, and selectors that pick children by name suffix. They do their work when
 * their object becomes active, so each test builds the object inactive, adds children, text and
 * component, and activates it last. The language comes from the Globalizer made in the
 * constructor, which also writes small font files for the components to load.
 */
using System.IO;
using Engine;
using Engine.UI;
using Tarn.Globalization;
using Xunit;

namespace Tarn.Tests.UI;

public sealed class LocalisingComponentTests : UITestBase
{
    private readonly Globalizer _globalizer;

    public LocalisingComponentTests()
    {
        Directory.CreateDirectory(Path.Combine(ResourcesDir, "Fonts"));
        foreach (string name in new[] { "English", "Tc", "English SDF", "Tc SDF" })
        {
            byte[] bytes = new byte[16];
            bytes[1] = 1; // the TrueType tag 00 01 00 00
            File.WriteAllBytes(Path.Combine(ResourcesDir, "Fonts", name + ".ttf"), bytes);
        }

        // Must exist before a test activates a component, since that is when the language is read.
        _globalizer = new SceneObject("Globalizer").Add<Globalizer>();
    }

    /// <summary>
    /// Without a set language the English fonts apply. Chinese and Japanese get no font from the
    /// fillers, and auto sizing is expected for English alone.
    /// </summary>
    public static TheoryData<Globalizer.LanguageType?, string?, string?, bool> Fonts => new()
    {
        { null, "Fonts/English", "Fonts/English SDF", true },
        { Globalizer.LanguageType.English, "Fonts/English", "Fonts/English SDF", true },
        { Globalizer.LanguageType.TraditionalChinese, "Fonts/Tc", "Fonts/Tc SDF", false },
        { Globalizer.LanguageType.Chinese, null, null, false },
        { Globalizer.LanguageType.Japanese, null, null, false },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Fillers_BreakLinesAndPickTheFontOfTheLanguage(Globalizer.LanguageType? language, string? textFont, string? richFont, bool autoSizing)
    {
        if (language is { } type)
        {
            // The suffix matches nothing, so a right font proves that the choice goes by Type.
            _globalizer.Set("_curLanguage", new Language { Type = type, Suffix = "_x" });
        }

        Label label = Localised<Label, GlobalizationTextFiller>("Hello<br/>World");
        RichText rich = Localised<RichText, GlobalizationRichTextFiller>("A<br/>B<br/>C");

        Assert.Equal("Hello\nWorld", label.Text);
        Assert.Equal("A\nB\nC", rich.Text);
        // A font's name has no folder, so the prefix is added before comparing; a missing font
        // stays null.
        Assert.Equal(textFont, label.Font?.Name is null ? null : "Fonts/" + label.Font.Name);
        Assert.Equal(richFont, rich.Font?.Name is null ? null : "Fonts/" + rich.Font.Name);
        Assert.Equal(autoSizing, rich.EnableAutoSizing);
    }

    [Fact]
    public void Selectors_KeepTheChildrenOfTheCurrentSuffix()
    {
        var image = new SceneObject("Logo");
        image.SetActive(false);
        // Both children start in the wrong state, so the selector has to switch one on and the
        // other off.
        SceneObject en = Child(image, "Logo_en", active: false);
        SceneObject tc = Child(image, "Logo_tc", active: true);
        image.Add<GlobalizationImageSelector>();
        image.SetActive(true);

        Assert.True(en.ActiveSelf);
        Assert.False(tc.ActiveSelf);
    }

    [Fact]
    public void UISelector_RemembersTheLastMatchingChild()
    {
        var holder = new SceneObject("Buttons");
        holder.SetActive(false);
        Child(holder, "Button_en");
        // Two children end in _en, but only the later one gets a Label, so reading "picked" proves
        // that the last match wins.
        SceneObject last = Child(holder, "Other_en");
        Child(holder, "Button_tc").Add<Label>();
        last.Add<Label>().Text = "picked";
        GlobalizationUISelector selector = holder.Add<GlobalizationUISelector>();
        holder.SetActive(true);

        Assert.Equal("picked", selector.GetUICompoment<Label>()!.Text);
        EngineObject.DestroyImmediate(last);
        // With the remembered child destroyed the answer is null, and the Label on Button_tc is
        // not used instead.
        Assert.Null(selector.GetUICompoment<Label>());
    }

    [Fact]
    public void UISelector_WithoutAMatch_SelectsNothing()
    {
        var holder = new SceneObject("Buttons");
        holder.SetActive(false);
        Child(holder, "Button_tc").Add<Label>();
        GlobalizationUISelector selector = holder.Add<GlobalizationUISelector>();
        holder.SetActive(true);

        // The only Label sits on a child of another language and must not be returned.
        Assert.Null(selector.GetUICompoment<Label>());
    }

    private static TText Localised<TText, TFiller>(string text)
        where TText : Label
        where TFiller : Behaviour
    {
        var obj = new SceneObject("Text");
        obj.SetActive(false);
        TText label = obj.Add<TText>();
        // Set before activation, because the filler rewrites the text it finds at that moment.
        label.Text = text;
        obj.Add<TFiller>();
        obj.SetActive(true);
        return label;
    }

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.SetActive(active);
        return child;
    }
}
