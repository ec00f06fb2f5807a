namespace Tarn.BigNumber;

/// <summary>The unit constants of <see cref="BigNumber"/>: neighbouring units differ by a factor of 1000.</summary>
internal static class BigNumberConst
{
    public const int NUMBER_UNIT_INTERVAL = 1000;

    public const int NUMBER_UNIT_10_POW = 3;
}
