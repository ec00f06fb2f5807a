namespace Tarn.SDK;

/// <summary>Asks the store to show its in-app review prompt.</summary>
public interface AndroidReviewService
{
    /// <summary>Shows the store's in-app review prompt.</summary>
    void Review();
}
