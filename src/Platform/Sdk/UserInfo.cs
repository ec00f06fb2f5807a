namespace quicksdk;

/// <summary>The account a channel login or account switch answered with. Main thread.</summary>
public class UserInfo : ErrorMsg
{
    /// <summary>Channel user id.</summary>
    public string uid = string.Empty;

    /// <summary>Channel user name.</summary>
    public string userName = string.Empty;

    /// <summary>Channel login token; a credential, never logged.</summary>
    public string token = string.Empty;
}
