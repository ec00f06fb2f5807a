using System.Text;

namespace Engine;

// Texts as the preference file can hold them. The file is strict UTF-8, which has no form for half a surrogate pair
// (a text cut inside an emoji, for one); such a half becomes U+FFFD when the text is set, so memory and the file agree
// and one bad text never stops a save of the others.
internal static class PrefText
{
    public static string Encodable(string text)
    {
        foreach (char c in text)
        {
            if (char.IsSurrogate(c))
            {
                // Well-formed pairs come back as they were; only the unpaired halves are replaced.
                return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
            }
        }

        return text;
    }
}
