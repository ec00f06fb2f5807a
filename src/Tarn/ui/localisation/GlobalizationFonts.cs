namespace Tarn.Globalization;

// The built-in font resources of the two scripts the build ships, and the text step both fillers share.
internal static class GlobalizationFonts
{
    public const string English = "Fonts/English";
    public const string TraditionalChinese = "Fonts/Tc";
    public const string EnglishSdf = "Fonts/English SDF";
    public const string TraditionalChineseSdf = "Fonts/Tc SDF";

    public static string Localise(Globalizer globalizer, string text) =>
        globalizer.GetGlobalizationText(text).Replace("<br/>", "\n", System.StringComparison.Ordinal);
}
