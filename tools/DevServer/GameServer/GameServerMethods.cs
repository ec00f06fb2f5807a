namespace DevServer.GameServer;

/// <summary>
/// Method names the development game server treats as commands. Any other call is answered with an echo of its
/// session id, method name and payload; a request with session id 0 gets no answer unless it is a command.
/// </summary>
public static class GameServerMethods
{
    /// <summary>Answers with the echo (the default for any name).</summary>
    public const string Echo = "test.echo";

    /// <summary>Answers with the echo written one byte at a time.</summary>
    public const string Split = "test.split";

    /// <summary>Sends a push (proc "test.pushed", same payload) and the echo in one write.</summary>
    public const string Coalesce = "test.coalesce";

    /// <summary>Answers with a nil method name.</summary>
    public const string NilName = "test.nilname";

    /// <summary>Answers with a nil payload.</summary>
    public const string NilPayload = "test.nilpayload";

    /// <summary>Answers with a head announcing 0 bytes.</summary>
    public const string ZeroHead = "test.zerohead";

    /// <summary>Answers with a head announcing a negative length.</summary>
    public const string NegativeHead = "test.negativehead";

    /// <summary>Answers with a head announcing 4 MiB + 1 bytes.</summary>
    public const string OversizedHead = "test.oversized";

    /// <summary>Answers twice with the same echo.</summary>
    public const string Duplicate = "test.duplicate";

    /// <summary>Does not answer.</summary>
    public const string Silence = "test.silence";

    /// <summary>Closes the connection instead of answering.</summary>
    public const string Close = "test.close";

    /// <summary>Sends a push whose proc name is the payload's bytes as UTF-8 text, with an empty payload, then the echo.</summary>
    public const string Push = "test.push";

    /// <summary>Answers with a body that starts with an array header (0x93), which the client must refuse.</summary>
    public const string ArrayReply = "test.arrayreply";

    /// <summary>Proc name of the push that <see cref="Coalesce"/> sends.</summary>
    public const string PushedProc = "test.pushed";
}
