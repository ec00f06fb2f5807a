using quicksdk;

namespace Tarn.SDK;

/// <summary>The result of a channel login handed to the game: the channel's user id, name, token and channel type.</summary>
public class QuickUserInfo
{
    /// <summary>The channel's user id.</summary>
    public string uid;
    /// <summary>The channel's user name.</summary>
    public string userName;

    // A credential of the channel: handed to the game, never logged.
    /// <summary>The channel's login token.</summary>
    public string token;
    /// <summary>The channel type number; 0 until the bridge sets it.</summary>
    public int channelType;

    /// <summary>Copies the user id, name and token of the channel's login record.</summary>
    public QuickUserInfo(UserInfo userInfo)
    {
        uid = userInfo.uid;
        userName = userInfo.userName;
        token = userInfo.token;
    }
}
