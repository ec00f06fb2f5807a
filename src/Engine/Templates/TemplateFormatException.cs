using System;
using System.Collections.Generic;
using System.Text;

namespace Engine;

/// <summary>Thrown when a scene or template file cannot be read; the message names the file and the JSON path of every error.</summary>
public sealed class TemplateFormatException : FormatException
{
    /// <summary>Creates the exception over the errors found.</summary>
    public TemplateFormatException(IReadOnlyList<TemplateError> errors)
        : base(BuildMessage(errors))
    {
        Errors = errors;
    }

    /// <summary>Every error found, in file order.</summary>
    public IReadOnlyList<TemplateError> Errors { get; }

    private static string BuildMessage(IReadOnlyList<TemplateError> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        if (errors.Count == 1)
        {
            return errors[0].ToString();
        }

        var text = new StringBuilder();
        text.Append(errors.Count).Append(" errors:");
        foreach (TemplateError error in errors)
        {
            text.Append('\n').Append(error);
        }

        return text.ToString();
    }
}
