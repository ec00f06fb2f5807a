namespace Tarn.SDK;

/// <summary>Asks the store to show its in-app review prompt.</summary>
public interface AndroidReviewService
{
    void Review();
}
