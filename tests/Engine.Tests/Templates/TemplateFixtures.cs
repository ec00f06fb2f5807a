/*
 * Supplies the component types, plain data types and helpers that the template and scene tests
 * share. Everything has fields of many kinds, so one round trip covers most of what the serializer
 * handles, and Marker, Stats and the shapes serve as values for those fields. TableAssetResolver
 * maps locations to assets in both directions, for parsing and for writing. TestAssets builds
 * small inputs: a texture header and the JSON envelope of a template.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace Engine.Tests.Templates;

/// <summary>
/// Has a negative value and a gap at 1, so neither an unsigned reading nor the position in the list
/// would give the right member.
/// </summary>
public enum Mood
{
    Angry = -1,
    Calm = 0,
    Busy = 2,
}

/// <summary>
/// Left | Right is 5, which has no name of its own, so combined flags must survive as a set.
/// </summary>
[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Top = 2,
    Right = 4,
}

public class Stats
{
    public int Level;
    public Transform? Anchor;

    /// <summary>
    /// A private field is stored only because of this attribute; the tests reach it through Code.
    /// </summary>
    [Serialized]
    private string _code = "c";

    public string Code
    {
        get => _code;
        set => _code = value;
    }
}

/// <summary>
/// Gets stored in a field declared as Stats, so the file has to record the concrete type for Bonus
/// to survive.
/// </summary>
public sealed class BonusStats : Stats
{
    public float Bonus;
}

public struct Range
{
    public float Min;
    public float Max;
}

public interface IShape
{
}

public sealed class Circle : IShape
{
    public float Radius;
}

public sealed class Marker : Behaviour, IShape
{
    /// <summary>
    /// Never reset here, so a test compares it with a value taken beforehand.
    /// </summary>
    public static int CreatedCount;

    public string Label = string.Empty;

    public override void OnCreated() => CreatedCount++;
}

public sealed class Exploding : Behaviour
{
    /// <summary>
    /// Throws during construction, before any callback could run; "boom" is the text the tests look
    /// for in the wrapped error.
    /// </summary>
    public Exploding() => throw new InvalidOperationException("boom");
}

public sealed class PanelTransform : Transform
{
    public Vector2 AnchorMin;
    public Vector2 AnchorMax = Vector2.One;
}

/// <summary>
/// A new field here is covered only once BuildOriginal gives it a value other than its default and
/// the round-trip test asserts it.
/// </summary>
public sealed class Everything : Behaviour
{
    public bool Flag;
    public int Number;
    public long Big;
    public ulong Huge;
    public byte Small;
    public float Ratio;
    public double Precise;
    public char Letter;
    public string? Text;
    public Mood Mood;
    public Sides Sides;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public int[]? Numbers;
    public List<string> Words = new();
    public int? Maybe;
    public Stats Stats = new();
    public Stats? Derived;
    public Range Range;
    public List<Range> Ranges = new();
    public IShape? Shape;
    /// <summary>
    /// Same declared type as Shape, but it holds a component: it has to be saved as a reference,
    /// while a Circle is saved by value.
    /// </summary>
    public IShape? ShapeComponent;
    public SceneObject? ChildObject;
    public Transform? ChildTransform;
    public Marker? Peer;
    public List<Marker?> Peers = new();
    public EngineObject? Anything;
    public Sprite? Icon;
    public TextAsset? Notes;
    public ObjectTemplate? SlotTemplate;
    /// <summary>
    /// Points at a component inside another template, so it is reached through that template's
    /// location.
    /// </summary>
    public Marker? SlotMarker;
    public SceneObject? SlotRoot;
    /// <summary>
    /// A public field of a kind that is not stored: an entry put in before writing is gone in the
    /// copy.
    /// </summary>
    public Dictionary<string, int> NotInFiles = new();

    [NonSerialized]
    public int Skipped;

    [Serialized]
    private int _hidden;

    public int Hidden
    {
        get => _hidden;
        set => _hidden = value;
    }
}

public sealed class BootSettings : SettingsAsset
{
    public string HotFixDll = string.Empty;
    public List<string> AOTDlls = new();
    public Marker? Frame;
    public List<ObjectTemplate> Screens = new();

    /// <summary>
    /// True by default, so a stored false proves that the value was written and read back.
    /// </summary>
    [Serialized]
    private bool _deactivate = true;

    public bool Deactivate
    {
        get => _deactivate;
        set => _deactivate = value;
    }
}

// Resolves locations from a table, the way the asset system does from its content.
public sealed class TableAssetResolver : IAssetResolver
{
    private readonly Dictionary<string, EngineObject> _assets = new(StringComparer.Ordinal);

    public List<(string Location, Type Type)> Requests { get; } = new();

    public void Add(string location, EngineObject asset) => _assets[location] = asset;

    public EngineObject? Resolve(string location, Type assetType)
    {
        // Noted before the lookup, so requests that find nothing are listed too.
        Requests.Add((location, assetType));
        // An asset of the wrong type counts as missing: a sprite's location asked for as TextAsset
        // gives null.
        return _assets.TryGetValue(location, out EngineObject? asset) && assetType.IsInstanceOfType(asset) ? asset : null;
    }

    public bool TryGetLocation(EngineObject asset, out string location)
    {
        foreach (KeyValuePair<string, EngineObject> pair in _assets)
        {
            // Compares by identity, so an equal but separate asset has no location, and an asset
            // added twice gives the first match.
            if (ReferenceEquals(pair.Value, asset))
            {
                location = pair.Key;
                return true;
            }
        }

        location = string.Empty;
        return false;
    }
}

public static class TestAssets
{
    // The smallest header that the texture type accepts: signature, IHDR length and tag, width and height.
    public static Texture Texture(string name, int width, int height)
    {
        // 8 bytes of signature, 4 of length, 4 of tag, 13 of header data and 4 of checksum make
        // 33.
        byte[] png = new byte[33];
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(png, 0);
        // The length is big-endian in bytes 8 to 11, so 13 goes into the last of them.
        png[11] = 13;
        "IHDR"u8.ToArray().CopyTo(png, 12);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return new Texture(name, png);
    }

    /// <summary>
    /// The body is inserted as it stands, so it must be valid JSON for one or more root objects.
    /// </summary>
    public static string Template(string rootBody) => """
        {
          "format": "tarn-objects",
          "version": 1,
          "kind": "template",
          "roots": [
        """ + rootBody + """
          ]
        }
        """;
}
