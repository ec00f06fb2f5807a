using System;
using System.IO;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A parsed object template: a detached tree of scene objects that is not in the world and runs no callbacks.
/// Instantiating it copies the tree into the world. Main thread only.
/// </summary>
public sealed class ObjectTemplate : EngineObject, IInstantiable
{
    /// <summary>The file extension of object templates, ".prefab".</summary>
    public const string FileExtension = ".prefab";

    // Lets the writer turn a reference into a template's tree back into the template's location.
    private static readonly ConditionalWeakTable<SceneObject, ObjectTemplate> s_byRoot = new();

    private ObjectTemplate(SceneObject root, string fileName)
    {
        Root = root;
        FileName = fileName;
        Name = Path.GetFileNameWithoutExtension(fileName);
        s_byRoot.AddOrUpdate(root, this);
    }

    /// <summary>The detached root object of the template.</summary>
    public SceneObject Root { get; }

    /// <summary>The file the template was read from, as the caller named it.</summary>
    public string FileName { get; }

    /// <summary>
    /// Reads a template file. Asset references are loaded through <paramref name="assets"/>; a missing asset is logged
    /// and leaves its field empty. Throws <see cref="TemplateFormatException"/> naming the file and the JSON path of
    /// every error. Main thread only.
    /// </summary>
    public static ObjectTemplate Parse(string json, string fileName, IAssetResolver? assets)
    {
        var reader = TemplateReader.Build(json, fileName, assets, TemplateReader.TemplateKind);
        return new ObjectTemplate(reader.Roots[0], fileName ?? string.Empty);
    }

    /// <summary>
    /// Copies the template into the world under <paramref name="parent"/> (a root when null); creation and enable
    /// callbacks of the copy run inside the call. Main thread only.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (!this)
        {
            throw new InvalidOperationException("Cannot instantiate the destroyed template " + Name + ".");
        }

        return Instantiate(Root, parent);
    }

    /// <summary>Copies the template's tree into <paramref name="world"/> (what instantiating the template asset does). Main thread only.</summary>
    public EngineObject InstantiateInto(World world, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.InstantiateObject(Root, parent);
    }

    internal static ObjectTemplate? FindByRoot(SceneObject root) => s_byRoot.TryGetValue(root, out ObjectTemplate? template) ? template : null;
}
