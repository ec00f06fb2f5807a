namespace Tarn.Globalization;

/// <summary>One supported language: its type, the suffix of its table column and object names, its display name.</summary>
public class Language
{
    public Globalizer.LanguageType Type;

    public string Suffix = string.Empty;

    public string Desc = string.Empty;

    public bool Default;
}
