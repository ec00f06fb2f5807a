using System;

namespace Tarn.Tests.Foundation;

// A wall clock that stands still until a test moves it.
internal sealed class FixedClock : TimeProvider
{
    public FixedClock(DateTimeOffset now)
    {
        UtcNow = now;
    }

    public DateTimeOffset UtcNow { get; set; }

    public override DateTimeOffset GetUtcNow() => UtcNow;
}
