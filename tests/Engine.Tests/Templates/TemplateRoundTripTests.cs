/*
 * Exercises the way from live scene objects to text and back. TemplateWriter turns an object tree
 * or a settings asset into JSON, the parsers read it again, and Instantiate makes live copies of a
 * template. The constructor registers three assets in one resolver, which the writer uses to turn
 * objects into paths and the parsers to turn paths into objects. BuildOriginal supplies the tree
 * for the main round trip, so its values and that test's assertions must change together. The
 * other tests pin the exact text, a refused reference and a missing asset.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Templates;

public sealed class TemplateRoundTripTests : EngineTestBase
{
    /// <summary>
    /// Works in both directions, so Write and Parse must share this instance for references to come
    /// back as the same objects. It also notes lookups in Requests, as a path and the type asked
    /// for.
    /// </summary>
    private readonly TableAssetResolver _assets = new();
    private readonly Sprite _icon;
    private readonly TextAsset _notes;
    private readonly ObjectTemplate _slot;

    public TemplateRoundTripTests()
    {
        _icon = new Sprite("icon", TestAssets.Texture("atlas", 64, 32), new Vector4(0, 0, 16, 16));
        _notes = new TextAsset("notes", "hello");
        // A null resolver is enough here because this template holds no asset references of its
        // own.
        _slot = ObjectTemplate.Parse(
            TestAssets.Template("""{ "name": "Slot", "components": [ { "type": "Engine.Tests.Templates.Marker", "fields": { "Label": "slot" } } ] }"""),
            "Panels/Slot.prefab",
            null);
        _assets.Add("Sprites/icon.png", _icon);
        _assets.Add("Texts/notes.txt", _notes);
        _assets.Add("Panels/Slot.prefab", _slot);
    }

    [Fact]
    public void Write_parse_instantiate_keeps_every_field_and_remaps_references_to_the_copy()
    {
        SceneObject original = BuildOriginal();
        string written = TemplateWriter.Write(original, _assets);

        // Read after the original has been built and written, so markers created there cannot
        // disturb the comparison; a change can come only from Parse or Instantiate.
        int createdBefore = Marker.CreatedCount;
        var template = ObjectTemplate.Parse(written, "Panels/Everything.prefab", _assets);
        Assert.False(template.Root.IsInWorld);
        Assert.Equal(createdBefore, Marker.CreatedCount);
        // The template is named after its file, without folder and extension, while the root
        // object inside keeps its own name, Root.
        Assert.Equal("Everything", template.Name);

        SceneObject copy = template.Instantiate();
        Assert.True(copy.IsInWorld);
        Assert.Equal(createdBefore + 1, Marker.CreatedCount); // the inactive grandchild's marker waits for activation

        // Object state: name, active flags, transform type and values, child order.
        Assert.Equal("Root", copy.Name);
        PanelTransform panel = Assert.IsType<PanelTransform>(copy.Transform);
        Assert.Equal(new Vector2(0.25f, 0.5f), panel.AnchorMin);
        Assert.Equal(new Vector2(0.75f, 1f), panel.AnchorMax);
        // These comparisons have no tolerance, so the writer must print enough digits for each
        // float to read back as the same value.
        Assert.Equal(new Vector3(1.5f, -2f, 0.1f), copy.Transform.LocalPosition);
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), copy.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 1), copy.Transform.LocalScale);
        Assert.Equal(["First", "Second"], Enumerable.Range(0, copy.Transform.ChildCount).Select(i => copy.Transform.GetChild(i).Name));
        SceneObject first = copy.Transform.GetChild(0).SceneObject;
        SceneObject second = copy.Transform.GetChild(1).SceneObject;
        SceneObject hidden = second.Transform.GetChild(0).SceneObject;
        // The object's active flag and the component's enabled flag are separate states;
        // BuildOriginal turns both off, so losing either one shows.
        Assert.False(hidden.ActiveSelf);
        Assert.False(hidden.Get<Marker>()!.Enabled);

        Everything e = copy.Get<Everything>()!;
        Assert.True(e.Flag);
        Assert.Equal(-42, e.Number);
        Assert.Equal(long.MinValue, e.Big);
        // 18446744073709551615 is above the range of long and has no exact double, so it survives
        // only when read as an unsigned integer.
        Assert.Equal(ulong.MaxValue, e.Huge);
        Assert.Equal((byte)255, e.Small);
        Assert.Equal(0.1f, e.Ratio);
        Assert.Equal(Math.PI, e.Precise);
        Assert.Equal('中', e.Letter);
        Assert.Equal("line\n\"quoted\" 文字", e.Text);
        Assert.Equal(Mood.Angry, e.Mood);
        Assert.Equal(Sides.Left | Sides.Right, e.Sides);
        Assert.Equal(new Vector2(1, 2), e.V2);
        Assert.Equal(new Vector3(1, 2, 3), e.V3);
        Assert.Equal(new Vector4(1, 2, 3, float.MaxValue), e.V4);
        Assert.Equal(new Quaternion(0, 0, 0.70710677f, 0.70710677f), e.Turn);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), e.Tint);
        Assert.Equal([3, 1, 2], e.Numbers!);
        Assert.Equal(["a", "b"], e.Words);
        Assert.Equal(7, e.Maybe);
        Assert.Equal(9, e.Stats.Level);
        Assert.Equal("secret", e.Stats.Code);
        // The field is declared as Stats, so the text has to name the concrete type, or Bonus
        // would have nowhere to go.
        BonusStats derived = Assert.IsType<BonusStats>(e.Derived);
        Assert.Equal(0.5f, derived.Bonus);
        Assert.Equal(new Range { Min = -1, Max = 1 }, e.Range);
        Assert.Equal([new Range { Min = 0, Max = 2 }], e.Ranges);
        Assert.Equal(3f, Assert.IsType<Circle>(e.Shape).Radius);
        Assert.Equal(12, e.Hidden);
        // BuildOriginal puts an entry in NotInFiles and sets Skipped to 5, so empty and 0 show
        // that neither travelled through the text.
        Assert.Empty(e.NotInFiles);
        Assert.Equal(0, e.Skipped);

        // Internal references point into the copy, not into the template or the original.
        Assert.Same(first, e.ChildObject);
        Assert.Same(second.Transform, e.ChildTransform);
        Assert.Same(first.Get<Marker>(), e.Peer);
        Assert.Same(first.Get<Marker>(), e.ShapeComponent);
        // The null must keep its place: dropping it would move the hidden marker from index 2 to
        // index 1.
        Assert.Equal([first.Get<Marker>(), null, hidden.Get<Marker>()], e.Peers);
        Assert.Same(hidden, e.Anything);
        Assert.Same(first.Transform, e.Stats.Anchor);
        // This reference leads from a component back to the object that owns it, a cycle that
        // plain nesting could not express.
        Assert.Same(copy.Transform, derived.Anchor);

        // Asset references are the resolver's objects, shared by every copy.
        Assert.Same(_icon, e.Icon);
        Assert.Same(_notes, e.Notes);
        Assert.Same(_slot, e.SlotTemplate);
        // A reference into another template resolves to that template's own root and marker, not
        // to a fresh instance of it.
        Assert.Same(_slot.Root.Get<Marker>(), e.SlotMarker);
        Assert.Same(_slot.Root, e.SlotRoot);
        Assert.Contains(("Sprites/icon.png", typeof(Sprite)), _assets.Requests);
        Assert.Contains(("Panels/Slot.prefab", typeof(ObjectTemplate)), _assets.Requests);

        // Writing the copy gives the same text: nothing was lost or altered on the way.
        Assert.Equal(written, TemplateWriter.Write(copy, _assets));

        // A second copy is independent of the first.
        SceneObject again = template.Instantiate(copy.Transform);
        // The second copy becomes a child of the first, so it must be made after the first has
        // been written; otherwise the text compared above would contain an extra child.
        Assert.Same(copy.Transform, again.Transform.Parent);
        Assert.Same(again.Transform.GetChild(0).SceneObject, again.Get<Everything>()!.ChildObject);
    }

    [Fact]
    public void Settings_asset_round_trips_with_its_asset_references()
    {
        // Frame is a component inside the Slot template, so the asset text can reach it only by
        // way of that template.
        var settings = new BootSettings { HotFixDll = "Game.dll", AOTDlls = ["A.dll", "B.dll"], Frame = _slot.Root.Get<Marker>(), Deactivate = false };
        settings.Screens.Add(_slot);

        string written = TemplateWriter.WriteAsset(settings, _assets);
        BootSettings read = Assert.IsType<BootSettings>(SettingsAsset.Parse(written, "Settings/Boot.asset", _assets));

        // The name was not set on the original; it comes from the file name, Settings/Boot.asset.
        Assert.Equal("Boot", read.Name);
        Assert.Equal("Game.dll", read.HotFixDll);
        Assert.Equal(["A.dll", "B.dll"], read.AOTDlls);
        Assert.Same(_slot.Root.Get<Marker>(), read.Frame);
        Assert.Equal([_slot], read.Screens);
        Assert.False(read.Deactivate);
        Assert.Equal(written, TemplateWriter.WriteAsset(read, _assets));
        Assert.Contains("\"kind\": \"asset\"", written);
    }

    [Fact]
    public void Written_file_is_the_documented_form()
    {
        var root = new SceneObject("Box");
        root.Add<Marker>().Label = "x";
        var child = new SceneObject("Lid");
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);

        // Ids run depth first: Box gets 1, its marker 2 and the child Lid 3. The transform
        // sections carry no id.
        string json = TemplateWriter.Write(root);

        // The blank line before the closing quotes stands for the single newline that ends the
        // written text. Replace makes the literal match even when the source was checked out with
        // CRLF line ends.
        Assert.Equal(
            """
            {
              "format": "tarn-objects",
              "version": 1,
              "kind": "template",
              "roots": [
                {
                  "id": 1,
                  "name": "Box",
                  "active": true,
                  "transform": {
                    "position": [0.0,0.0,0.0],
                    "rotation": [0.0,0.0,0.0,1.0],
                    "scale": [1.0,1.0,1.0]
                  },
                  "components": [
                    {
                      "id": 2,
                      "type": "Engine.Tests.Templates.Marker",
                      "enabled": true,
                      "fields": {
                        "Label": "x"
                      }
                    }
                  ],
                  "children": [
                    {
                      "id": 3,
                      "name": "Lid",
                      "active": false,
                      "transform": {
                        "position": [0.0,0.0,0.0],
                        "rotation": [0.0,0.0,0.0,1.0],
                        "scale": [1.0,1.0,1.0]
                      },
                      "components": [],
                      "children": []
                    }
                  ]
                }
              ]
            }

            """.Replace("\r\n", "\n"),
            json);
    }

    [Fact]
    public void Writer_refuses_a_reference_it_cannot_express_and_names_the_field()
    {
        var root = new SceneObject("Root");
        var outsider = new SceneObject("Outsider");
        Everything e = root.Add<Everything>();
        // Outsider is not below root and no resolver is given, so the writer has neither an id nor
        // a path for its marker.
        e.Peers.Add(outsider.Add<Marker>());

        InvalidOperationException ex = Assert.Throws<InvalidOperationException>(() => TemplateWriter.Write(root));
        Assert.Contains("roots[0].components[0].fields.Peers[0]", ex.Message);
        Assert.Contains("Outsider", ex.Message);
    }

    [Fact]
    public void Missing_asset_is_logged_with_file_and_path_and_leaves_the_field_empty()
    {
        string json = TestAssets.Template("""
            { "name": "R", "components": [ { "type": "Engine.Tests.Templates.Everything",
              "fields": { "Icon": { "asset": "Sprites/gone.png" }, "Notes": { "asset": "Texts/notes.txt" } } } ] }
            """);

        // Parse must return normally: an asset that cannot be found is logged and its field stays
        // null, whereas a malformed file is refused with an exception.
        var template = ObjectTemplate.Parse(json, "Panels/R.prefab", _assets);

        Everything e = template.Root.Get<Everything>()!;
        Assert.Null(e.Icon);
        Assert.Same(_notes, e.Notes);
        (string text, LogType type) = Assert.Single(Logged, l => l.Type == LogType.Error);
        Assert.StartsWith("Panels/R.prefab(", text);
        Assert.Contains("roots[0].components[0].fields.Icon.asset", text);
        Assert.Contains("'Sprites/gone.png'", text);
    }

    /// <summary>
    /// Builds Root with the children First and Second, and Hidden below Second. A field added here
    /// needs its own assertion in the round-trip test, because comparing the two texts cannot
    /// reveal a field that the writer leaves out both times.
    /// </summary>
    private SceneObject BuildOriginal()
    {
        var root = new SceneObject("Root");
        // Added first, so that the position, rotation and scale set below, and the parenting of
        // the children, act on the panel transform.
        PanelTransform panel = root.Add<PanelTransform>();
        panel.AnchorMin = new Vector2(0.25f, 0.5f);
        panel.AnchorMax = new Vector2(0.75f, 1f);
        root.Transform.LocalPosition = new Vector3(1.5f, -2f, 0.1f);
        root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        root.Transform.LocalScale = new Vector3(2, 2, 1);

        var first = new SceneObject("First");
        // The root is already moved, turned and scaled, so keeping the child's world position
        // would mean changing its local values to make up for that.
        first.Transform.SetParent(root.Transform, keepWorldPosition: false);
        Marker firstMarker = first.Add<Marker>();
        firstMarker.Label = "first";
        var second = new SceneObject("Second");
        second.Transform.SetParent(root.Transform, keepWorldPosition: false);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(second.Transform, keepWorldPosition: false);
        Marker hiddenMarker = hidden.Add<Marker>();
        hiddenMarker.Enabled = false;
        hidden.SetActive(false);

        Everything e = root.Add<Everything>();
        e.Flag = true;
        e.Number = -42;
        e.Big = long.MinValue;
        e.Huge = ulong.MaxValue;
        e.Small = 255;
        e.Ratio = 0.1f;
        e.Precise = Math.PI;
        e.Letter = '中';
        e.Text = "line\n\"quoted\" 文字";
        e.Mood = Mood.Angry;
        e.Sides = Sides.Left | Sides.Right;
        e.V2 = new Vector2(1, 2);
        e.V3 = new Vector3(1, 2, 3);
        e.V4 = new Vector4(1, 2, 3, float.MaxValue);
        e.Turn = new Quaternion(0, 0, 0.70710677f, 0.70710677f);
        e.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        e.Numbers = [3, 1, 2];
        e.Words = ["a", "b"];
        e.Maybe = 7;
        e.Stats = new Stats { Level = 9, Code = "secret", Anchor = first.Transform };
        e.Derived = new BonusStats { Bonus = 0.5f, Anchor = root.Transform };
        e.Range = new Range { Min = -1, Max = 1 };
        e.Ranges = [new Range { Min = 0, Max = 2 }];
        e.Shape = new Circle { Radius = 3 };
        e.ShapeComponent = firstMarker;
        e.ChildObject = first;
        e.ChildTransform = second.Transform;
        e.Peer = firstMarker;
        e.Peers = [firstMarker, null, hiddenMarker];
        e.Anything = hidden;
        e.Icon = _icon;
        e.Notes = _notes;
        e.SlotTemplate = _slot;
        e.SlotMarker = _slot.Root.Get<Marker>();
        e.SlotRoot = _slot.Root;
        e.NotInFiles["x"] = 1;
        e.Skipped = 5;
        e.Hidden = 12;
        return root;
    }
}
