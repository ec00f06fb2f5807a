using Engine;

namespace Tarn.SDK;

/// <summary>Holds the review service (the stub until the game installs its own, possibly none) and forwards to it. Main thread.</summary>
public class ReviewServiceManager : TarnSingleton<ReviewServiceManager>
{
    /// <summary>The held review service; the stub until the game installs its own, possibly none.</summary>
    protected AndroidReviewService? _androidReviewService = new AndroidReviewServiceDefault();

    /// <summary>Installs the review service; null leaves none.</summary>
    public void SetAndroidReviewServiceHandler(AndroidReviewService? androidReviewService) => _androidReviewService = androidReviewService;

    /// <summary>Logs "Start Review", then asks the held service, if any, for the review prompt.</summary>
    public void Review()
    {
        Log.Info("Start Review");
        _androidReviewService?.Review();
    }
}
