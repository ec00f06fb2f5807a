using System;
using System.Collections.Generic;
using System.IO;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// A checked scene file: several trees of scene objects. Loading it replaces the world's scene: every root that is not
/// kept alive is destroyed, then the file's trees are built fresh and placed in the world. Main thread only.
/// </summary>
public sealed class SceneFile : EngineObject
{
    /// <summary>The file extension of scenes, ".scene".</summary>
    public const string FileExtension = ".scene";

    private readonly string _json;
    private readonly IAssetResolver? _assets;

    // The document the check read, for the first load to build from instead of parsing the text again; held weakly,
    // so a scene that is kept but not loaded does not keep it alive.
    private WeakReference<JToken>? _checked;

    private SceneFile(string json, string fileName, IAssetResolver? assets, JToken? document)
    {
        _json = json;
        _assets = assets;
        _checked = document is null ? null : new WeakReference<JToken>(document);
        FileName = fileName;
        Name = Path.GetFileNameWithoutExtension(fileName);
    }

    /// <summary>The file the scene was read from, as the caller named it.</summary>
    public string FileName { get; }

    /// <summary>
    /// Checks a scene file; throws <see cref="TemplateFormatException"/> naming the file and the JSON path of every
    /// error. Assets are resolved through <paramref name="assets"/> when the scene is loaded. Any thread.
    /// </summary>
    public static SceneFile Parse(string json, string fileName, IAssetResolver? assets)
    {
        fileName ??= string.Empty;
        IReadOnlyList<TemplateError> errors =
            TemplateReader.Check(json, fileName, assetExists: null, TemplateReader.SceneKind, out JToken? document);
        if (errors.Count > 0)
        {
            throw new TemplateFormatException(errors);
        }

        return new SceneFile(json, fileName, assets, document);
    }

    /// <summary>
    /// Replaces the scene of the current world with this one and returns the new roots in file order. All trees are in
    /// the world before any of their callbacks run, so references between them hold. Main thread only.
    /// </summary>
    public IReadOnlyList<SceneObject> Load() => LoadInto(World.Current);

    /// <summary>Replaces the scene of <paramref name="world"/> with this one (see <see cref="Load"/>). Main thread only.</summary>
    public IReadOnlyList<SceneObject> LoadInto(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!this)
        {
            throw new InvalidOperationException("Cannot load the destroyed scene " + Name + ".");
        }

        // Built before the old scene goes, so a file that fails to build leaves the world as it was.
        JToken? document = null;
        _checked?.TryGetTarget(out document);
        _checked = null;
        IReadOnlyList<SceneObject> roots =
            TemplateReader.Build(_json, FileName, _assets, TemplateReader.SceneKind, document).Roots;
        world.UnloadSceneObjects();

        // Each tree goes in inactive and is switched on afterwards, so that no callback runs before every tree exists.
        bool[] wasActive = new bool[roots.Count];
        for (int i = 0; i < roots.Count; i++)
        {
            wasActive[i] = roots[i].ActiveSelf;
            roots[i].SetActive(false);
            world.Attach(roots[i]);
        }

        for (int i = 0; i < roots.Count; i++)
        {
            if (wasActive[i])
            {
                roots[i].SetActive(true);
            }
        }

        return roots;
    }
}
