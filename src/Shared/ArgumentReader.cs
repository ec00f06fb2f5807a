using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace CommandLine;

// Reads a command line one option at a time, an option and then its value when it takes one. The app, the window,
// the content builder and the dev server each compile this file in, so their options are read the same way.
internal sealed class ArgumentReader
{
    private readonly IReadOnlyList<string> _args;
    private int _index = -1;

    public ArgumentReader(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _args = args;
    }

    // The argument read last.
    public string Current => _index >= 0 && _index < _args.Count ? _args[_index] : throw new InvalidOperationException("no argument has been read");

    // Moves to the next argument; false past the last one.
    public bool MoveNext()
    {
        if (_index >= _args.Count)
        {
            return false;
        }

        _index++;
        return _index < _args.Count;
    }

    // Takes the argument after the current one as its value; false when the command line ends first.
    public bool TryTakeValue([NotNullWhen(true)] out string? value)
    {
        if (_index + 1 < _args.Count)
        {
            value = _args[++_index];
            return true;
        }

        value = null;
        return false;
    }

    // The message for an option whose value is missing.
    public string MissingValue() => "missing value after " + Current;
}
