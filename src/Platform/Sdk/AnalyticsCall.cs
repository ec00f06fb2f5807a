using System.Collections.Generic;

namespace Platform.Sdk;

/// <summary>One recorded call of an analytics or attribution stand-in: the operation's name and its arguments.</summary>
/// <param name="Name">The operation's name.</param>
/// <param name="Args">The arguments as given.</param>
public sealed record AnalyticsCall(string Name, IReadOnlyList<object?> Args);
