using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>The ordered draw commands of one frame: the first is drawn first (at the bottom). Main thread only.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();

    /// <summary>The commands in draw order.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Number of commands.</summary>
    public int Count => _commands.Count;

    /// <summary>Screen width in pixels the list was laid out for.</summary>
    public int ScreenWidth { get; internal set; }

    /// <summary>Screen height in pixels the list was laid out for.</summary>
    public int ScreenHeight { get; internal set; }

    /// <summary>The colour the screen is cleared to (the first camera's background, else black).</summary>
    public Color ClearColor { get; internal set; } = Color.Black;

    /// <summary>The frame the list was built in.</summary>
    public int Frame { get; internal set; }

    internal void Clear() => _commands.Clear();

    internal void Add(in DrawCommand command) => _commands.Add(command);
}
