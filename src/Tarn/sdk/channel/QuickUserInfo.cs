using quicksdk;

namespace Tarn.SDK;

/// <summary>The result of a channel login handed to the game: the channel's user id, name, token and channel type.</summary>
public class QuickUserInfo
{
    public string uid;
    public string userName;

    // A credential of the channel: handed to the game, never logged.
    public string token;
    public int channelType;

    public QuickUserInfo(UserInfo userInfo)
    {
        uid = userInfo.uid;
        userName = userInfo.userName;
        token = userInfo.token;
    }
}
