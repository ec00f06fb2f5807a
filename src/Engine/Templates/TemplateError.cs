using System;
using System.Globalization;

namespace Engine;

/// <summary>One problem found in a scene or template file: the file, the JSON path, the line and what is wrong. Any thread.</summary>
public sealed class TemplateError
{
    /// <summary>Creates an error record.</summary>
    public TemplateError(string fileName, string path, int line, int column, string message)
    {
        FileName = fileName ?? string.Empty;
        Path = path ?? string.Empty;
        Line = line;
        Column = column;
        Message = message ?? string.Empty;
    }

    /// <summary>The file the error is in, as the caller named it.</summary>
    public string FileName { get; }

    /// <summary>The JSON path of the offending value, such as "roots[0].components[1].fields.speed"; empty for the whole file.</summary>
    public string Path { get; }

    /// <summary>The 1-based line of the offending value; 0 when unknown.</summary>
    public int Line { get; }

    /// <summary>The 1-based column of the offending value; 0 when unknown.</summary>
    public int Column { get; }

    /// <summary>What is wrong, in plain words.</summary>
    public string Message { get; }

    /// <summary>Text form "file(line,column): path: message", the form build logs show.</summary>
    public override string ToString()
    {
        string where = Line > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{FileName}({Line},{Column})")
            : FileName;
        return Path.Length > 0 ? where + ": " + Path + ": " + Message : where + ": " + Message;
    }
}
