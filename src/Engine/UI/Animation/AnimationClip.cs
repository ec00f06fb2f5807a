using System;
using System.Collections.Generic;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.UI;

/// <summary>A clip of keyframed properties for <see cref="ClipAnimation"/>. Main thread only.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<ClipCurve> _curves = new();
    private float? _length;

    /// <summary>Creates an empty clip.</summary>
    public AnimationClip(string name)
    {
        Name = name;
    }

    /// <summary>What the clip does at its end.</summary>
    public ClipWrapMode WrapMode { get; set; }

    /// <summary>The clip's curves.</summary>
    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Seconds of the clip: set, or else the time of the last keyframe of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is { } set)
            {
                return set;
            }

            float length = 0f;
            foreach (ClipCurve curve in _curves)
            {
                length = Math.Max(length, curve.Curve.Length);
            }

            return length;
        }

        set => _length = Math.Max(0f, value);
    }

    /// <summary>
    /// Reads a clip from its JSON form: <c>{"length": 0.5, "wrapMode": "Once", "curves": [{"path": "", "property":
    /// "GroupAlpha", "keys": [[0, 0], [0.5, 1]]}]}</c> ("length" and "wrapMode" may be left out). Throws
    /// <see cref="FormatException"/> naming the clip and the bad part. Any thread.
    /// </summary>
    public static AnimationClip Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (JsonReaderException ex)
        {
            throw new FormatException("Animation clip " + name + " is not valid JSON: " + ex.Message, ex);
        }

        var clip = new AnimationClip(name);
        if (root["wrapMode"] is JToken wrap)
        {
            if (wrap.Type != JTokenType.String || !Enum.TryParse((string)wrap!, ignoreCase: false, out ClipWrapMode mode) || !Enum.IsDefined(mode))
            {
                throw new FormatException("Animation clip " + name + ": unknown wrapMode " + wrap.ToString(Formatting.None) + ".");
            }

            clip.WrapMode = mode;
        }

        if (root["curves"] is not JArray curves)
        {
            throw new FormatException("Animation clip " + name + ": \"curves\" must be an array.");
        }

        for (int i = 0; i < curves.Count; i++)
        {
            string where = "Animation clip " + name + ", curve " + i.ToString(CultureInfo.InvariantCulture);
            if (curves[i] is not JObject curve
                || curve["property"] is not JValue { Type: JTokenType.String } propertyToken
                || !Enum.TryParse((string)propertyToken!, ignoreCase: false, out ClipProperty property)
                || !Enum.IsDefined(property))
            {
                throw new FormatException(where + ": needs a known \"property\".");
            }

            string path = curve["path"] is JValue { Type: JTokenType.String } p ? (string)p! : string.Empty;
            if (curve["keys"] is not JArray keys || keys.Count == 0)
            {
                throw new FormatException(where + ": \"keys\" must be a non-empty array of [time, value] pairs.");
            }

            var frames = new Keyframe[keys.Count];
            for (int k = 0; k < keys.Count; k++)
            {
                if (keys[k] is not JArray { Count: 2 } pair || !IsNumber(pair[0]) || !IsNumber(pair[1]))
                {
                    throw new FormatException(where + ", key " + k.ToString(CultureInfo.InvariantCulture) + ": must be [time, value] numbers.");
                }

                frames[k] = new Keyframe((float)pair[0], (float)pair[1]);
            }

            clip.AddCurve(path, property, frames);
        }

        if (root["length"] is JToken length)
        {
            if (!IsNumber(length) || (float)length < 0f)
            {
                throw new FormatException("Animation clip " + name + ": \"length\" must be a number of seconds, 0 or more.");
            }

            clip.Length = (float)length;
        }

        return clip;
    }

    private static bool IsNumber(JToken token) => token.Type is JTokenType.Integer or JTokenType.Float;

    /// <summary>Adds a curve for a property of the object at a path.</summary>
    public AnimationClip AddCurve(string path, ClipProperty property, params Keyframe[] keys)
    {
        _curves.Add(new ClipCurve(path, property, new AnimationCurve(keys)));
        return this;
    }
}
