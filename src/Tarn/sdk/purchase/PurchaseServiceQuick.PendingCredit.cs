using Engine;

namespace Tarn.SDK;

public partial class PurchaseServiceQuick
{
    // One credit of a paid order that waits for the currency service's answer.
    private sealed class PendingCredit
    {
        public PendingCredit(string productId, double startedAt)
        {
            ProductId = productId;
            StartedAt = startedAt;
        }

        public string ProductId { get; }

        public double StartedAt { get; }

        public Routine? Timer { get; set; }

        public bool Answered { get; set; }

        public bool GivenUp { get; set; }

        public bool IsOpen => !Answered && !GivenUp;
    }
}
