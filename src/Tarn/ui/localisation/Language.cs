namespace Tarn.Globalization;

/// <summary>One supported language: its type, the suffix of its table column and object names, its display name.</summary>
public class Language
{
    /// <summary>Which language this is.</summary>
    public Globalizer.LanguageType Type;

    /// <summary>Suffix of the language's text-table column and of its localised object names, such as "_en".</summary>
    public string Suffix = string.Empty;

    /// <summary>The language's display name.</summary>
    public string Desc = string.Empty;

    /// <summary>Whether this is the language used when the phone's language is not supported.</summary>
    public bool Default;
}
