using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>The ordered draw commands of one frame: the first is drawn first (at the bottom). Main thread only.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();

    // Commands written since the list was begun; they overwrite the last frame's in place.
    private int _written;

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

    // A frame's list is written over the last frame's slots, from Begin to End, so the slots are not cleared only to
    // be filled again; End drops (and clears) what the last frame had beyond this one's.
    internal void Begin() => _written = 0;

    // The next slot, for the layout to write in place: it still holds a command of the last frame, so the writer
    // sets every field.
    internal ref DrawCommand Next()
    {
        if (_written == _commands.Count)
        {
            _commands.Add(default);
        }

        return ref CollectionsMarshal.AsSpan(_commands)[_written++];
    }

    internal void End() => CollectionsMarshal.SetCount(_commands, _written);
}
