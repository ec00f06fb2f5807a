/*
 * Checks how broken and sound texts are judged by TemplateValidator.Validate and by the parsers.
 * WithComponent and WithField wrap a fragment in a fixed root object, so that the part under test
 * sits at a known path. The Errors table feeds one theory, which validates a text, parses it and
 * expects the same errors both times. The other tests cover error order, the kind implied by a
 * file extension, asset lookups, a component that throws and the accepted value forms.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Engine.Tests.Templates;

public sealed class TemplateValidationTests : EngineTestBase
{
    private const string File = "Panels/Broken.prefab";

    // A root with a marker (id 2) and a child (id 3); each case puts its own component or value beside them.
    private static string WithComponent(string component) => TestAssets.Template("""
        {
          "id": 1,
          "name": "Root",
          "components": [
            { "id": 2, "type": "Engine.Tests.Templates.Marker" },
        """ + component + """
          ],
          "children": [ { "id": 3, "name": "Child" } ]
        }
        """);

    /// <summary>
    /// The component follows the marker, so its fields are found under
    /// roots[0].components[1].fields. The value goes in as raw JSON: 1 is a number, and a text must
    /// bring its own escaped quotes.
    /// </summary>
    private static string WithField(string name, string value) =>
        WithComponent("""{ "type": "Engine.Tests.Templates.Everything", "fields": { """ + "\"" + name + "\": " + value + " } }");

    /// <summary>
    /// Each row holds the JSON text, the path its error must carry and a fragment of the message.
    /// The path is empty when the error concerns the whole document, such as a missing 'roots' key.
    /// Range rows go past a limit: 256 for a byte, or 1e39 for a float, which ends near 3.4e38. The
    /// wrapper uses ids 1 to 3, so refs 9 and 10 are unknown, while ref 3 exists but is an object
    /// without a Marker.
    /// </summary>
    public static TheoryData<string, string, string> Errors => new()
    {
        // Types and fields.
        { WithComponent("""{ "type": "Game.Nowhere" }"""), "roots[0].components[1].type", "unknown type 'Game.Nowhere'" },
        { WithComponent("""{ "type": "Engine.Tests.Templates.Stats" }"""), "roots[0].components[1].type", "is not a component type" },
        { WithComponent("""{ "type": "Engine.Component" }"""), "roots[0].components[1].type", "is abstract" },
        { WithComponent("""{ "type": "Engine.Tests.Templates.PanelTransform" }"""), "roots[0].components[1].type", "set it in the object's 'transform' section" },
        { WithComponent("""{ "type": "System.IO.FileInfo, System.IO" }"""), "roots[0].components[1].type", "unknown type" },
        { WithField("Numbr", "1"), "roots[0].components[1].fields.Numbr", "Engine.Tests.Templates.Everything has no serialised field 'Numbr'" },
        { WithField("Skipped", "1"), "roots[0].components[1].fields.Skipped", "has no serialised field 'Skipped'" },
        { WithField("NotInFiles", "{}"), "roots[0].components[1].fields.NotInFiles", "cannot be set from a file" },
        { WithField("NotInFiles", "null"), "roots[0].components[1].fields.NotInFiles", "cannot be set from a file" },
        { WithField("V2", "[1, 1e39]"), "roots[0].components[1].fields.V2[1]", "out of range for float" },
        { WithField("Stats", """{ "Levle": 1 }"""), "roots[0].components[1].fields.Stats.Levle", "Engine.Tests.Templates.Stats has no serialised field 'Levle'" },

        // Value kinds.
        { WithField("Number", "\"12\""), "roots[0].components[1].fields.Number", "expected an integer" },
        { WithField("Number", "1.5"), "roots[0].components[1].fields.Number", "expected an integer" },
        { WithField("Small", "256"), "roots[0].components[1].fields.Small", "256 is out of range for System.Byte" },
        { WithField("Huge", "-1"), "roots[0].components[1].fields.Huge", "out of range" },
        { WithField("Ratio", "1e39"), "roots[0].components[1].fields.Ratio", "out of range for float" },
        { WithField("Flag", "1"), "roots[0].components[1].fields.Flag", "expected true or false" },
        { WithField("Number", "null"), "roots[0].components[1].fields.Number", "null is not a value" },
        { WithField("Letter", "\"ab\""), "roots[0].components[1].fields.Letter", "one character" },
        { WithField("Mood", "\"Happy\""), "roots[0].components[1].fields.Mood", "'Happy' is not a member of Engine.Tests.Templates.Mood" },
        { WithField("Mood", "\"2\""), "roots[0].components[1].fields.Mood", "'2' is not a member" },
        { WithField("Mood", "\"Calm, Busy\""), "roots[0].components[1].fields.Mood", "not a flags enumeration" },
        { WithField("V3", "[1, 2]"), "roots[0].components[1].fields.V3", "expected an array of 3 numbers" },
        { WithField("Tint", "\"#12345\""), "roots[0].components[1].fields.Tint", "'#12345' is not a colour" },
        { WithField("Tint", "[1, 1, 1]"), "roots[0].components[1].fields.Tint", "expected an array of 4 numbers" },
        { WithField("Numbers", "[1, \"x\"]"), "roots[0].components[1].fields.Numbers[1]", "expected an integer" },
        { WithField("Shape", """{ "Radius": 1 }"""), "roots[0].components[1].fields.Shape", "name a concrete type with \"$type\"" },
        { WithField("Derived", """{ "$type": "Engine.Tests.Templates.Circle" }"""), "roots[0].components[1].fields.Derived.$type", "cannot fill a field of type Engine.Tests.Templates.Stats" },
        { WithField("Shape", """{ "$type": "Engine.Tests.Templates.Marker" }"""), "roots[0].components[1].fields.Shape.$type", "cannot fill a field" },

        // References.
        { WithField("Peer", """{ "ref": 9 }"""), "roots[0].components[1].fields.Peer.ref", "no object or component with id 9 in this file" },
        { WithField("Peers", """[{ "ref": 2 }, { "ref": 10 }]"""), "roots[0].components[1].fields.Peers[1].ref", "no object or component with id 10" },
        { WithField("Peer", """{ "ref": 3 }"""), "roots[0].components[1].fields.Peer.ref", "id 3 is a scene object with a Engine.Transform, which cannot fill a field of type Engine.Tests.Templates.Marker" },
        { WithField("ChildObject", """{ "ref": 2 }"""), "roots[0].components[1].fields.ChildObject.ref", "cannot fill a field of type Engine.SceneObject" },
        { WithField("Peer", "3"), "roots[0].components[1].fields.Peer", "expected {\"ref\": id}" },
        { WithField("Icon", """{ "asset": "" }"""), "roots[0].components[1].fields.Icon.asset", "non-empty text" },

        // Structure.
        { WithComponent("""{ "id": 2, "type": "Engine.Tests.Templates.Marker" }"""), "roots[0].components[1].id", "id 2 is used twice" },
        { WithComponent("""{ "type": "Engine.Tests.Templates.Marker", "enable": false }"""), "roots[0].components[1].enable", "unknown key 'enable'" },
        { WithComponent("""{ "type": "Engine.Tests.Templates.PanelTransform", "enabled": false }"""), "roots[0].components[1].type", "transform" },
        { TestAssets.Template("""{ "name": "R", "transform": { "type": "Engine.Tests.Templates.Marker" } }"""), "roots[0].transform.type", "is not a transform type" },
        { TestAssets.Template("""{ "name": "R", "transform": { "type": "Engine.Tests.Templates.PanelTransform", "fields": { "Anchor": [0, 0] } } }"""), "roots[0].transform.fields.Anchor", "Engine.Tests.Templates.PanelTransform has no serialised field 'Anchor'" },
        { TestAssets.Template("""{ "name": "R", "transform": { "position": [0, 0, "x"] } }"""), "roots[0].transform.position[2]", "expected a number" },
        { TestAssets.Template("""{ "name": 5 }"""), "roots[0].name", "'name' must be a text" },
        { TestAssets.Template("""{ "name": "A" }, { "name": "B" }"""), "roots", "exactly one root object; this file has 2" },
        { """{ "format": "tarn-objects", "version": 2, "kind": "template", "roots": [] }""", "version", "format version 2 is not supported (this build reads version 1)" },
        { """{ "format": "other", "version": 1, "kind": "template", "roots": [] }""", "format", "'format' must be \"tarn-objects\"" },
        { """{ "format": "tarn-objects", "version": 1, "kind": "level", "roots": [] }""", "kind", "'kind' must be" },
        { """{ "format": "tarn-objects", "version": 1, "kind": "scene" }""", "", "missing key 'roots'" },
        { """[1, 2]""", "", "must hold a JSON object" },
        { """{ "format": "tarn-objects", "version": 1, "kind": "asset", "asset": { "type": "Engine.Tests.Templates.Marker" } }""", "asset.type", "is not a settings asset type" },
        { """{ "format": "tarn-objects", "version": 1, "kind": "asset", "asset": { "type": "Engine.Tests.Templates.BootSettings", "fields": { "Frame": { "ref": 1 } } } }""", "asset.fields.Frame.ref", "no object or component with id 1" },
        { """{ "format": "tarn-objects", "version": 1, "kind": "asset", "roots": [], "asset": { "type": "Engine.Tests.Templates.BootSettings" } }""", "roots", "an asset file has no 'roots'" },
        { """{ "format": "tarn-objects", "version": 1, "kind": "scene", "roots": [], "asset": {} }""", "asset", "only an asset file has an 'asset' section" },
        { """{ "format": "tarn-objects", "version": 1, "kind": "scene", "roots": [] } x""", "", "not valid JSON: Additional text" },
        { "{ \"format\": \"tarn-objects\",\n  \"version\": 1,\n  \"kind\": \"scene\",\n  \"roots\": [ { \"name\": \"A\" ] }", "roots[0]", "not valid JSON" },
        { """{ "format": "tarn-objects", "format": "tarn-objects" }""", "format", "not valid JSON" },
        { TestAssets.Template(string.Concat(Enumerable.Repeat("""{ "children": [""", 200)) + string.Concat(Enumerable.Repeat("] }", 200))), DeepPath(127), "MaxDepth of 256 has been exceeded" },
    };

    /// <summary>
    /// Gives the path of the object that many levels below the first root. In the depth row the
    /// document is at depth 1, the roots array at 2 and the root object at 3; a level adds an array
    /// and an object, so level n is at 3 + 2n. Level 126 is at 255 and its children array at 256,
    /// the limit, so the object at level 127 is the first one too deep.
    /// </summary>
    private static string DeepPath(int levels) => "roots[0]" + string.Concat(Enumerable.Repeat(".children[0]", levels));

    /// <summary>
    /// Runs a row through the validator and then through the matching parser, so a rule that only
    /// one of them applies fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void Validate_names_file_path_and_cause(string json, string path, string fragment)
    {
        // Searches the text because some rows are not valid JSON. The match needs exactly one
        // space after the colon; a new row spelled differently would be treated as a template.
        bool isScene = json.Contains("\"kind\": \"scene\"", StringComparison.Ordinal);
        bool isAsset = json.Contains("\"kind\": \"asset\"", StringComparison.Ordinal);
        // The extension must agree with the kind, or the mismatch would be an error in itself.
        // Texts of neither kind, such as the bare array or 'level', take the .prefab name.
        string file = isScene ? "Scenes/Broken.scene" : isAsset ? "Settings/Broken.asset" : File;
        IReadOnlyList<TemplateError> errors = TemplateValidator.Validate(json, file);

        // Other errors may stand beside the expected one, but a second with the same path and
        // fragment would fail.
        TemplateError error = Assert.Single(errors, e => e.Path == path && e.Message.Contains(fragment, StringComparison.Ordinal));
        Assert.Equal(file, error.FileName);
        Assert.True(error.Line > 0, "no line for " + error);
        Assert.StartsWith(file + "(", error.ToString());
        // The form is file(position): path: message. With an empty path, the path and its colon
        // drop out and the message follows the bracket directly.
        Assert.Contains(path.Length > 0 ? ": " + path + ": " : "): ", error.ToString());

        // Parsing the same text refuses it with the same errors and leaves nothing in the world.
        int roots = World.Roots.Count;
        TemplateFormatException ex = Assert.Throws<TemplateFormatException>(() =>
        {
            if (isScene)
            {
                SceneFile.Parse(json, file, null);
            }
            else if (isAsset)
            {
                SettingsAsset.Parse(json, file, null);
            }
            else
            {
                ObjectTemplate.Parse(json, file, null);
            }
        });
        // Comparing the formatted errors covers position, path, message and order at once.
        Assert.Equal(errors.Select(e => e.ToString()), ex.Errors.Select(e => e.ToString()));
        Assert.Contains(error.ToString(), ex.Message);
        Assert.Equal(roots, World.Roots.Count);
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_in_file_order()
    {
        // The unknown type gives one error only, and its 'fields' add none. The second component
        // has three faults on a single line.
        string json = TestAssets.Template("""
            {
              "name": "Root",
              "components": [
                { "type": "Game.Missing", "fields": { "anything": 1 } },
                { "type": "Engine.Tests.Templates.Everything", "fields": { "Nope": 1, "Peer": { "ref": 4 }, "Number": true } }
              ]
            }
            """);

        IReadOnlyList<TemplateError> errors = TemplateValidator.Validate(json, File);

        // An id may be declared later than a reference to it, so an unknown ref is certain only
        // once the whole file is read. Its error must still come between those of Nope and Number.
        Assert.Equal(
            [
                "roots[0].components[0].type",
                "roots[0].components[1].fields.Nope",
                "roots[0].components[1].fields.Peer.ref",
                "roots[0].components[1].fields.Number",
            ],
            errors.Select(e => e.Path));
        Assert.Equal([8, 9, 9, 9], errors.Select(e => e.Line));
    }

    /// <summary>
    /// The text is the same sound template each time and only the file name varies. .scene and
    /// .asset demand their own kind, .PREFAB shows that letter case is ignored, and .json raises no
    /// objection.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Boot.scene", "this file is a template, not a scene")]
    [InlineData("Settings/Boot.asset", "this file is a template, not an asset")]
    [InlineData("Panels/Slot.PREFAB", null)]
    [InlineData("Notes/slot.json", null)]
    public void The_file_extension_fixes_the_kind_a_file_must_have(string fileName, string? expected)
    {
        IReadOnlyList<TemplateError> errors = TemplateValidator.Validate(TestAssets.Template("""{ "name": "R" }"""), fileName);

        if (expected is null)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.Equal(expected, Assert.Single(errors).Message);
        }
    }

    [Fact]
    public void Sound_files_pass_and_asset_locations_are_checked_when_asked()
    {
        string json = WithField("Icon", """{ "asset": "Sprites/icon.png" }""");
        // Without a lookup function the asset's existence is not checked, so the same text passes
        // whether or not the file is there.
        Assert.Empty(TemplateValidator.Validate(json, File));
        Assert.Empty(TemplateValidator.Validate(json, File, location => location == "Sprites/icon.png"));

        // The error sits on the 'asset' key inside the value, not on the Icon field itself.
        TemplateError error = Assert.Single(TemplateValidator.Validate(json, File, _ => false));
        Assert.Equal("roots[0].components[1].fields.Icon.asset", error.Path);
        Assert.Contains("asset 'Sprites/icon.png' does not exist", error.Message);
    }

    [Fact]
    public void A_component_that_fails_to_construct_refuses_the_file_with_its_path()
    {
        // The type name is valid here; the failure comes from running the constructor, which Parse
        // must report as a format error.
        TemplateFormatException ex = Assert.Throws<TemplateFormatException>(() =>
            ObjectTemplate.Parse(WithComponent("""{ "type": "Engine.Tests.Templates.Exploding" }"""), File, null));

        TemplateError error = Assert.Single(ex.Errors);
        Assert.Equal("roots[0].components[1].type", error.Path);
        // Equality is exact, so a general reflection message in place of the short cause 'boom'
        // would fail.
        Assert.Equal("cannot create Engine.Tests.Templates.Exploding: boom", error.Message);
    }

    /// <summary>
    /// Each row gives a field, its raw JSON value and the result as invariant text. Enumerations
    /// take names or a number: 6 is 2 + 4, read as Top and Right. Hex colours end in alpha, where
    /// 80 is 128, and 128 / 255 rounds to 0.502. 3.4028235E+38 is the largest float and still
    /// accepted. NaN and infinities are quoted because JSON has no number form for them.
    /// </summary>
    [Theory]
    [InlineData("Mood", "-1", "Angry")]
    [InlineData("Mood", "\"Busy\"", "Busy")]
    [InlineData("Sides", "\"Left, Top\"", "Left, Top")]
    [InlineData("Sides", "6", "Top, Right")]
    [InlineData("Ratio", "\"NaN\"", "NaN")]
    [InlineData("Ratio", "\"-Infinity\"", "-Infinity")]
    [InlineData("Precise", "1e300", "1E+300")]
    [InlineData("Ratio", "3.4028235E+38", "3.4028235E+38")]
    [InlineData("Huge", "18446744073709551615", "18446744073709551615")]
    [InlineData("Tint", "\"#FF000080\"", "RGBA(1.000, 0.000, 0.000, 0.502)")]
    [InlineData("Tint", "\"white\"", "RGBA(1.000, 1.000, 1.000, 1.000)")]
    [InlineData("Tint", "[0, 0.5, 1, 0.25]", "RGBA(0.000, 0.500, 1.000, 0.250)")]
    [InlineData("Maybe", "null", "")]
    [InlineData("Text", "null", "")]
    public void Accepted_value_forms_read_as_documented(string field, string value, string expected)
    {
        var template = ObjectTemplate.Parse(WithField(field, value), File, null);

        Everything e = template.Root.Get<Everything>()!;
        // GetField without flags finds only public fields; a misspelt name in a row gives null and
        // fails on this line.
        object? actual = typeof(Everything).GetField(field)!.GetValue(e);
        // The invariant culture keeps the decimal point the same on every machine. A null value
        // becomes empty text, which is what the rows with null expect.
        Assert.Equal(expected, Convert.ToString(actual, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty);
    }
}
