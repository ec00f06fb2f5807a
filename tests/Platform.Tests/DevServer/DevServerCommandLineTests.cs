/*
 * Starts the built dev server as a child process and judges it by what a user sees: output lines,
 * exit code and reaction to SIGTERM. Exit code 0 stands for help or a clean stop, 1 for a port
 * already in use and 2 for bad options. The servers that are meant to run listen on port 0, so the
 * test learns the real address from the line printed at startup.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using TestKit;
using Xunit;

namespace Platform.Tests.DevServerTests;

// The dev server as its user starts it: the built program in a process of its own.
public sealed class DevServerCommandLineTests
{
    /// <summary>
    /// Upper limit for each wait on the process and for the HTTP client, so a hanging server fails
    /// the test instead of blocking it.
    /// </summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    private static string Program => Path.Combine(AppContext.BaseDirectory, "DevServer.dll");

    [Fact]
    public void HelpListsEveryOption()
    {
        using var server = ChildProcess.Start(Program, ["--help"]);

        Assert.True(server.WaitForExit(s_bound), server.ToString());
        Assert.Equal(0, server.ExitCode);
        string usage = string.Join("\n", server.Output);
        foreach (string option in new[] { "--port", "--game-port", "--content", "--bundle-version", "--gateway-json", "--quiet", "--help", "TARN_SIGN_KEY" })
        {
            Assert.Contains(option, usage, StringComparison.Ordinal);
        }
    }

    // "{busy}" is a port that another socket holds; "{missing}" a folder that does not exist.
    [Theory]
    [InlineData("--port {busy} --game-port 0", 1, "port {busy} is already in use")]
    [InlineData("--port 0 --game-port {busy}", 1, "game-server port {busy} is already in use")]
    [InlineData("--port 0 --game-port 0 --content 1={missing}", 2, "--content folder does not exist: {missing}")]
    [InlineData("--port 0 --game-port 0 --gateway-json {missing}", 2, "--gateway-json cannot read {missing}")]
    [InlineData("--port 0 --bogus", 2, "unknown option --bogus")]
    [InlineData("--port 70000", 2, "--port needs a port number")]
    public void BadStartsEndWithOneLineNamingTheCause(string args, int exitCode, string expected)
    {
        // Port 0 lets the system choose a free port. The listener then holds it until the test
        // ends, so the child finds it taken.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        string busy = ((IPEndPoint)holder.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string missing = Path.Combine(Path.GetTempPath(), "tarn-missing-" + Guid.NewGuid().ToString("N"));
        // Fills both the arguments and the expected message, so they name the same port or folder.
        // With port 50123, "--port {busy}" becomes "--port 50123" and the message "port 50123 is
        // already in use".
        string Fill(string text) => text.Replace("{busy}", busy, StringComparison.Ordinal).Replace("{missing}", missing, StringComparison.Ordinal);

        using var server = ChildProcess.Start(Program, Fill(args).Split(' '));

        Assert.True(server.WaitForExit(s_bound), server.ToString());
        Assert.Equal(exitCode, server.ExitCode);
        // With no error output the empty string makes the assertion fail with a readable message.
        Assert.Contains(Fill(expected), server.Errors.FirstOrDefault() ?? string.Empty, StringComparison.Ordinal);

        // One line, or that line and where the options are listed; never a stack trace.
        Assert.Equal(exitCode == 1 ? 1 : 2, server.AllLines.Count);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EachRequestIsOneLineUnlessQuietAndSigtermStopsTheServer(bool quiet)
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGTERM is a Unix signal");
        string[] args = quiet ? ["--port", "0", "--game-port", "0", "--quiet"] : ["--port", "0", "--game-port", "0"];
        using var server = ChildProcess.Start(Program, args);
        // This line is also the sign that the server is ready; requests are sent only after it.
        string? listening = server.WaitForOutput(l => l.StartsWith("Dev server listening on ", StringComparison.Ordinal), s_bound);
        Assert.True(listening is not null, server.ToString());
        // Drops the fixed prefix and takes the text up to the next space as the address.
        var address = new Uri(listening!["Dev server listening on ".Length..].Split(' ')[0]);

        using var http = new HttpClient { Timeout = s_bound };
        // The query is sent on purpose: the pattern for the logged line below leaves no room for
        // it, so it must not appear in the output.
        byte[] manifest = await http.GetByteArrayAsync(new Uri(address, "hotfix/VexBundleResVersionAndroid.json?token=secret"));
        using HttpResponseMessage missing = await http.GetAsync(new Uri(address, "content/9/none.bundle"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // Both requests are complete before the signal, and the output is read only after the
        // process has ended.
        server.Terminate();

        Assert.True(server.WaitForExit(s_bound), "SIGTERM did not stop the server: " + server);
        Assert.Equal(0, server.ExitCode);
        string[] lines = server.Output.Where(l => Regex.IsMatch(l, @"^(GET|POST) ")).ToArray();
        if (quiet)
        {
            // The same two requests were made, so an empty list shows that --quiet silenced them.
            Assert.Empty(lines);
            return;
        }

        Assert.Equal(2, lines.Length);
        Match first = Regex.Match(lines[0], @"^GET /hotfix/VexBundleResVersionAndroid\.json 200 (\d+) bytes \d+ ms$");
        Assert.True(first.Success, lines[0]);
        // The logged byte count must equal the length of the body the client received.
        Assert.Equal(manifest.Length, int.Parse(first.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Matches(@"^GET /content/9/none\.bundle 404 0 bytes \d+ ms$", lines[1]);
    }
}
