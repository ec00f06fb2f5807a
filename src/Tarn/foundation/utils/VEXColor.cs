namespace Tarn;

/// <summary>Quality grades, lowest first.</summary>
public enum VEXColor
{
    White = 0,
    Green = 1,
    Blue = 2,
    Purple = 3,
    Orange = 4,
    Red = 5,
    Gold = 6,
    DarkGold = 7,
}
