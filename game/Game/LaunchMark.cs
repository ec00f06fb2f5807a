using System.Collections.Generic;
using Engine;

namespace Game;

/// <summary>Notes the order in which the launch objects came to life, for the game and its tests.</summary>
public sealed class LaunchMark : Behaviour
{
    private static readonly List<string> s_created = new();

    /// <summary>Names of the launch objects created so far in this process, oldest first.</summary>
    public static IReadOnlyList<string> Created => s_created;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        s_created.Add(SceneObject.Name);
    }
}
