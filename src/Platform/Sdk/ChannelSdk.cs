using System;

namespace Platform.Sdk;

/// <summary>
/// Desktop stand-in of the distribution channel's SDK: the channel type comes from a setting of the build, and the
/// pre-update SDK object starts it. Main thread only.
/// </summary>
public sealed class ChannelSdk
{
    private static ChannelSdk? s_instance;

    private ChannelSdk()
    {
    }

    /// <summary>The one SDK object of the process. Main thread only.</summary>
    public static ChannelSdk Instance => s_instance ??= new ChannelSdk();

    /// <summary>Numeric type of the channel this build is made for; 0 until configured.</summary>
    public int ChannelType { get; private set; }

    /// <summary>Whether <see cref="Initialize"/> ran.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Raised once when the SDK has started. Main thread.</summary>
    public event Action? Initialized;

    /// <summary>Sets the channel type from the build's setting. Main thread only.</summary>
    public void Configure(int channelType) => ChannelType = channelType;

    /// <summary>Starts the SDK; called by the pre-update SDK object. A second call does nothing. Main thread only.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        Initialized?.Invoke();
    }

    /// <summary>Forgets the configuration and the start; for tests and a fresh start.</summary>
    public static void Reset() => s_instance = null;
}
