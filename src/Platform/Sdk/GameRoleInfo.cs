namespace quicksdk;

/// <summary>The player's role as the channel's role reports and payments take it. Main thread.</summary>
public class GameRoleInfo
{
    /// <summary>Server name.</summary>
    public string? serverName;

    /// <summary>Server id.</summary>
    public string? serverID;

    /// <summary>Role name.</summary>
    public string? gameRoleName;

    /// <summary>Role id.</summary>
    public string? gameRoleID;

    /// <summary>Balance of the role.</summary>
    public string? gameRoleBalance;

    /// <summary>VIP level.</summary>
    public string? vipLevel;

    /// <summary>Role level.</summary>
    public string? gameRoleLevel;

    /// <summary>Guild name.</summary>
    public string? partyName;

    /// <summary>Creation time of the role, Unix seconds.</summary>
    public string? roleCreateTime;

    /// <summary>Fighting power.</summary>
    public string? fightPower;

    /// <summary>Profession name.</summary>
    public string? profession;

    /// <summary>Gender.</summary>
    public string? gameRoleGender;

    /// <summary>Role power.</summary>
    public string? gameRolePower;

    /// <summary>Guild id.</summary>
    public string? partyId;

    /// <summary>Profession id.</summary>
    public string? professionId;

    /// <summary>Role id within the guild.</summary>
    public string? partyRoleId;

    /// <summary>Role name within the guild.</summary>
    public string? partyRoleName;

    /// <summary>Friends list.</summary>
    public string? friendlist;
}
