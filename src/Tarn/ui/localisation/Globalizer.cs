using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Tarn.Config;

namespace Tarn.Globalization;

/// <summary>
/// The localisation service: the supported languages, the current one, and the lookup of "$$" + row keys in the
/// text table. At creation it only registers itself, so the language reads as English and keys pass through.
/// Main thread only.
/// </summary>
public class Globalizer : TarnSingleton<Globalizer>
{
    /// <summary>Path of the table of supported languages.</summary>
    public static readonly string SUPPORT_LANGUAGE_CONFIG_PATH;

    /// <summary>Path of the text table whose rows the "$$" keys number.</summary>
    public static readonly string GLOBALIZATION_CONFIG_PATH;

    private const string KeyPrefix = "$$";
    private const string EnglishSuffix = "_en";
    private const string ColumnPrefix = "text";

    private readonly List<Language> _supportLanguageList;
    private readonly IConfigLoader _configLoader;
    private Language? _curLanguage;
    private DataTable? _globalizationConfigTable;

    static Globalizer()
    {
        SUPPORT_LANGUAGE_CONFIG_PATH = "config/cfg_support_lang";
        GLOBALIZATION_CONFIG_PATH = "config/cfg_globalization";
    }

    /// <summary>Creates the service with no supported languages and no current language.</summary>
    public Globalizer()
    {
        _supportLanguageList = new List<Language>();
        _configLoader = new CSVConfigLoader();
    }

    /// <summary>Languages the text table can carry.</summary>
    public enum LanguageType
    {
        /// <summary>No language.</summary>
        None = 0,
        /// <summary>English.</summary>
        English = 1,
        /// <summary>Simplified Chinese.</summary>
        Chinese = 2,
        /// <summary>Traditional Chinese.</summary>
        TraditionalChinese = 3,
        /// <summary>Korean.</summary>
        Korean = 4,
        /// <summary>Japanese.</summary>
        Japanese = 5,
        /// <summary>The number of values; names no language.</summary>
        MAX = 6,
    }

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
    }

    /// <summary>The text of a "$$" + row key in the current language, or <paramref name="text"/> itself.</summary>
    public string GetGlobalizationText(string text)
    {
        if (text is null || !text.StartsWith(KeyPrefix, StringComparison.Ordinal))
        {
            return text!;
        }

        if (!int.TryParse(text.AsSpan(KeyPrefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int row))
        {
            return text;
        }

        DataTable table = GetGlobalizationConfigTable();
        if (row < 1 || row > table.getRowCount())
        {
            return text;
        }

        int column = table.filedIndex(ColumnPrefix + GetCurLanguageSuffix());
        if (column < 0)
        {
            return text;
        }

        // A short row has no cell for this column; the key stays as it is rather than failing the caller.
        DataRow dataRow = table.getDataRow(row - 1);
        return column < dataRow._values.Count ? dataRow.GetString(column) : text;
    }

    /// <summary>The column and object-name suffix of the current language; "_en" while none is set.</summary>
    public string GetCurLanguageSuffix() => _curLanguage is null ? EnglishSuffix : _curLanguage.Suffix;

    /// <summary>The current language; English while none is set.</summary>
    public LanguageType GetCurLanguageType() => _curLanguage is null ? LanguageType.English : _curLanguage.Type;

    /// <summary>Whether the build's channel is an overseas one ("google_play" or "oversea" in "channel_id").</summary>
    public bool IsInternationalVersion()
    {
        string channelId = Environment.GetValue("channel_id", "unknown") ?? "unknown";
        return channelId.Contains("google_play", StringComparison.Ordinal) || channelId.Contains("oversea", StringComparison.Ordinal);
    }

    private DataTable GetGlobalizationConfigTable()
    {
        _globalizationConfigTable ??= new DataTable();
        return _globalizationConfigTable;
    }

    // The language routines below are kept for a build that ships a language table; nothing starts them yet.
    private void LoadSupportLanguage()
    {
        DataTable? table = _configLoader.LoadTable(SUPPORT_LANGUAGE_CONFIG_PATH);
        if (table is not null)
        {
            for (int i = 0; i < table.getRowCount(); i++)
            {
                DataRow row = table.getDataRow(i);
                if (row.GetString("ready") != "1")
                {
                    continue;
                }

                _supportLanguageList.Add(new Language
                {
                    Type = (LanguageType)int.Parse(row.GetString("id"), NumberStyles.Integer, CultureInfo.InvariantCulture),
                    Suffix = row.GetString("suffix"),
                    Desc = row.GetString("desc"),
                    Default = row.GetString("default") == "1",
                });
            }
        }

        if (_supportLanguageList.Count == 0)
        {
            _supportLanguageList.Add(new Language { Type = LanguageType.English, Suffix = EnglishSuffix, Default = true, Desc = "English" });
        }
    }

    private Language GetDefaultLanguage()
    {
        foreach (Language language in _supportLanguageList)
        {
            if (language.Default)
            {
                return language;
            }
        }

        return _supportLanguageList[0];
    }

    private void SetLanguage(LanguageType languageType)
    {
        foreach (Language language in _supportLanguageList)
        {
            if (language.Type == languageType)
            {
                _curLanguage = language;
            }
        }

        _curLanguage ??= GetDefaultLanguage();
    }

    private void SetLanguageFromSystem()
    {
        string code = (Platform.GetSystemLanguage() ?? string.Empty).ToLowerInvariant();
        Log.Info("System Language: " + code);
        Log.Info("Country Code1: " + Platform.GetSimCountryCode());
        Log.Info("Country Code2: " + Platform.GetCountryCode());
        LanguageType type;
        if (code.StartsWith("en", StringComparison.Ordinal))
        {
            type = LanguageType.English;
        }
        else if (code.StartsWith("zh", StringComparison.Ordinal))
        {
            string[] parts = code.Split('-');
            type = parts.Length >= 2 && parts[1] == "hant" ? LanguageType.TraditionalChinese : LanguageType.Chinese;
        }
        else
        {
            type = GetDefaultLanguage().Type;
        }

        SetLanguage(type);
    }
}
