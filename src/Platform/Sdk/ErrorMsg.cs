namespace quicksdk;

/// <summary>An error answer of the channel SDK. Main thread.</summary>
public class ErrorMsg
{
    /// <summary>The channel's error text.</summary>
    public string errMsg = string.Empty;
}
