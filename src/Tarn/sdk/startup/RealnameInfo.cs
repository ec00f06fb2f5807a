namespace Tarn.SDK;

/// <summary>The player's real-name record, held in memory for one run; the identity number is never logged.</summary>
public class RealnameInfo
{
    /// <summary>The national identity number last sent for verification.</summary>
    public string Id = string.Empty;
    /// <summary>The legal name last sent for verification.</summary>
    public string Name = string.Empty;
    /// <summary>A <see cref="SDKAntiAddiction.RealnameStatus"/> value; unverified at first.</summary>
    public int Status;
    /// <summary>Birth year from the verification answer.</summary>
    public int Year;
    /// <summary>Birth month from the verification answer.</summary>
    public int Month;
    /// <summary>Birth day from the verification answer.</summary>
    public int Day;
}
