namespace DevServer.GameServer;

/// <summary>A request the development game server received: the decoded values and the exact frame bytes.</summary>
public sealed record GameServerRequest(int ConnectionId, uint SessionId, string MethodName, byte[] Payload, byte[] Frame);
