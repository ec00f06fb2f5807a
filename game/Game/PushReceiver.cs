using System;
using Game.Protocol;
using Tarn;

namespace Game;

/// <summary>Receives the game server's "test.pushed" pushes and hands each to the home panel.</summary>
public sealed class PushReceiver
{
    /// <summary>Proc name of the push the server sends beside the reply of a "test.coalesce" call.</summary>
    public const string PushedProc = "test.pushed";

    private readonly Action<PushMessage> _received;

    /// <summary>Creates a receiver that hands each push to <paramref name="received"/>.</summary>
    public PushReceiver(Action<PushMessage> received) => _received = received;

    [ServerNotification(PushedProc)]
    private void OnPushed(PushMessage message) => _received(message);
}
