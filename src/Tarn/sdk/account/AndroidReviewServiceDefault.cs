using Engine;

namespace Tarn.SDK;

/// <summary>The review stub: it only logs.</summary>
public class AndroidReviewServiceDefault : AndroidReviewService
{
    /// <inheritdoc/>
    public void Review() => Log.Info("Default Review Service");
}
