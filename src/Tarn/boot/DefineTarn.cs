using Engine;

/// <summary>Names the build's compile-time switches for the game code.</summary>
public class DefineTarn : Behaviour
{
    // This build is a release build for the game's analytics target on the phone engine; the switches are fixed here.
    private static readonly string[] s_setSwitches = ["RELEASE", "TD_GAME", "ENGINE_ANDROID"];

    /// <summary>The build's set compile-time switches, each after " , ": <c> , RELEASE , TD_GAME , ENGINE_ANDROID</c>.</summary>
    public static string GetDefineStr()
    {
        string text = string.Empty;
        foreach (string name in s_setSwitches)
        {
            text += " , " + name;
        }

        return text;
    }

    /// <summary>Writes the error log line "DefineTarn: " followed by <see cref="GetDefineStr"/>.</summary>
    public static void PrintDefineInError()
    {
        Log.Error("DefineTarn: " + GetDefineStr());
    }
}
