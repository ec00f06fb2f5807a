using Engine;

namespace Tarn.SDK;

/// <summary>Holds the review service (the stub until the game installs its own, possibly none) and forwards to it. Main thread.</summary>
public class ReviewServiceManager : TarnSingleton<ReviewServiceManager>
{
    protected AndroidReviewService? _androidReviewService = new AndroidReviewServiceDefault();

    public void SetAndroidReviewServiceHandler(AndroidReviewService? androidReviewService) => _androidReviewService = androidReviewService;

    public void Review()
    {
        Log.Info("Start Review");
        _androidReviewService?.Review();
    }
}
