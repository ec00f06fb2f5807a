namespace Tarn;

/// <summary>Quality grades, lowest first.</summary>
public enum VEXColor
{
    /// <summary>The lowest grade.</summary>
    White = 0,
    /// <summary>The second grade.</summary>
    Green = 1,
    /// <summary>The third grade.</summary>
    Blue = 2,
    /// <summary>The fourth grade.</summary>
    Purple = 3,
    /// <summary>The fifth grade.</summary>
    Orange = 4,
    /// <summary>The sixth grade.</summary>
    Red = 5,
    /// <summary>The seventh grade.</summary>
    Gold = 6,
    /// <summary>The highest grade.</summary>
    DarkGold = 7,
}
