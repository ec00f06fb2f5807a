using Engine;

/// <summary>Names the build's compile-time switches for the game code.</summary>
public class DefineTarn : Behaviour
{
    // This build is a release build for the game's analytics target on the phone engine; the switches are fixed here.
    private static readonly string[] s_setSwitches = ["RELEASE", "TD_GAME", "ENGINE_ANDROID"];

    public static string GetDefineStr()
    {
        string text = string.Empty;
        foreach (string name in s_setSwitches)
        {
            text += " , " + name;
        }

        return text;
    }

    public static void PrintDefineInError()
    {
        Log.Error("DefineTarn: " + GetDefineStr());
    }
}
