namespace Tarn.SDK;

/// <summary>The player's real-name record, held in memory for one run; the identity number is never logged.</summary>
public class RealnameInfo
{
    public string Id = string.Empty;
    public string Name = string.Empty;
    public int Status;
    public int Year;
    public int Month;
    public int Day;
}
