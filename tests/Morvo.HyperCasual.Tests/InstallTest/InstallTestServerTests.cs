/*
 * Runs the kit against a real TLS server process to check what arrives there and how failed posts
 * are retried. Kit builds a run with the HTTPS transport, and Pinned supplies a handler for the
 * server's certificate. Completions come back through the engine's dispatcher in real time while
 * the kit counts simulated time, so Pump alternates frames with short waits until a condition
 * holds. The results are then read from the server's request log, the stored record and the engine
 * log.
 */
using System.Diagnostics;
using System.Net.Security;
using System.Security.Cryptography;
using System.Text.Json;
using Morvo.HyperCasual.InstallTest;
using Slowblade.Engine.Hosting;

namespace Morvo.HyperCasual.Tests.InstallTest;

/// <summary>
/// The kit posting through the real HTTPS transport to a TLS server on the loopback address whose
/// certificate this run made; the client trusts exactly that certificate (pinned by its SHA-256
/// hash), or, in the last case, only what the system trusts.
/// </summary>
public sealed class InstallTestServerTests
{
    /// <summary>
    /// Non-ASCII on purpose: the name arrives unchanged only if the body is encoded and read as
    /// UTF-8.
    /// </summary>
    private const string Postfix = "tést_版";

    [Fact]
    public void Post_ServerAnswers200_SendsEveryEventWithKeyAndMarksTheReferrerSent()
    {
        Assert.True(LoopbackTlsServer.ToolsPresent(), "openssl and python3 are needed for the loopback server");
        using var server = LoopbackTlsServer.Start("ok");
        using var run = Kit(server.Url, Pinned(server));

        // Waits for both conditions, because the referrer's success alone does not show that the
        // other two posts have arrived.
        Pump(run, () => run.Stored?.sentInstallReferrer == true && server.Requests().Count >= 3, "the referrer marked sent");

        var requests = server.Requests();
        // Compared as a set, since separate posts may reach the server in any order.
        var events = requests.Select(r => JsonDocument.Parse(r.GetProperty("body").GetString()!).RootElement.GetProperty("eventName").GetString()).ToHashSet();
        Assert.Equal(new HashSet<string?> { "first_open", "session_start", "install_referrer" }, events);
        Assert.All(requests, r =>
        {
            Assert.Equal("/send-event", r.GetProperty("path").GetString());
            Assert.Equal(CpiTestKitTests.Key, r.GetProperty("key").GetString());
            Assert.StartsWith("application/json", r.GetProperty("type").GetString(), StringComparison.Ordinal);
            using var body = JsonDocument.Parse(r.GetProperty("body").GetString()!);
            Assert.Equal("Slowblade_" + Postfix, body.RootElement.GetProperty("applicationName").GetString());
            Assert.Equal(run.Stored!.userId, body.RootElement.GetProperty("userId").GetString());
        });
        Assert.False(run.Kit.ReferrerPending);
        AssertNoSecretsLogged(run);
    }

    /// <summary>A server that fails the post in any way leaves the referrer unsent, and the kit posts it again one interval later.</summary>
    [Theory]
    [InlineData("down")]
    [InlineData("slow")]
    [InlineData("error")]
    [InlineData("garbage")]
    [InlineData("redirect")]
    public void Post_ServerFails_LeavesTheReferrerUnsentAndRetriesAnIntervalLater(string mode)
    {
        Assert.True(LoopbackTlsServer.ToolsPresent(), "openssl and python3 are needed for the loopback server");
        // "down" starts no server and uses a closed port, so the connection itself fails. There is
        // then no certificate to pin, and the standard handler serves.
        using var server = mode == "down" ? null : LoopbackTlsServer.Start(mode);
        var url = server?.Url ?? "https://127.0.0.1:" + LoopbackTlsServer.ClosedPort() + "/send-event";
        using var run = Kit(url, server is null ? HttpsInstallTestTransport.CreateHandler() : Pinned(server));

        // In "slow" mode the server answers after 3 s, but the transport gives up after 1 s, so
        // even a 200 counts as a failure.
        Pump(run, () => ReferrerFailures(run) >= 1, "the first referrer post to fail");
        Assert.False(run.Stored!.sentInstallReferrer);
        Assert.True(run.Kit.ReferrerPending);

        // Just over the default interval of 30 simulated seconds, which makes the retry due. Its
        // completion still needs real time, hence the second Pump.
        run.Runner.RunSeconds(31);
        Pump(run, () => ReferrerFailures(run) >= 2, "the retry one interval later");

        Assert.False(run.Stored!.sentInstallReferrer);
        if (server is not null)
        {
            var requests = server.Requests();
            // The requests and the log go into the failure message, because the server's folder is
            // deleted when the test ends.
            Assert.True(requests.Count(r => r.GetProperty("body").GetString()!.Contains("\"install_referrer\"", StringComparison.Ordinal)) >= 2, string.Join("\n", requests) + "\n" + string.Join("\n", run.Log.Entries.Select(e => e.Message)));
            Assert.All(requests, r => Assert.Equal("/send-event", r.GetProperty("path").GetString()));
        }

        AssertNoSecretsLogged(run);
    }

    [Fact]
    public void Post_CertificateNotTrusted_IsRefusedBeforeAnyRequestReachesTheServer()
    {
        Assert.True(LoopbackTlsServer.ToolsPresent(), "openssl and python3 are needed for the loopback server");
        using var server = LoopbackTlsServer.Start("ok");
        using var run = Kit(server.Url, HttpsInstallTestTransport.CreateHandler());

        Pump(run, () => ReferrerFailures(run) >= 1, "the referrer post refused");

        // The client rejects the certificate during the handshake, before it sends any HTTP, and
        // the server records only requests it has read.
        Assert.Empty(server.Requests());
        Assert.False(run.Stored!.sentInstallReferrer);
        Assert.Contains(run.Log.Entries, e => e.Message.StartsWith("Error: ", StringComparison.Ordinal) && e.Message.Contains("SSL", StringComparison.OrdinalIgnoreCase));
        AssertNoSecretsLogged(run);
    }

    private static CpiTestKitTests.KitRun Kit(string url, SocketsHttpHandler handler)
    {
        // The transport gets this engine's dispatcher, so completions reach the kit during its
        // frames. The 1 s timeout keeps the "slow" case short.
        var run = new CpiTestKitTests.KitRun(transport: engine => new HttpsInstallTestTransport(engine.Dispatcher, handler, TimeSpan.FromSeconds(1)));
        run.Kit.appNamePostfix = Postfix;
        // Replaces the address set by KitRun's constructor; this must happen before the first
        // frame.
        run.Kit.DeploymentSource = () => InstallTestDeployment.Create(url, CpiTestKitTests.Key, out _);
        return run;
    }

    /// <summary>The standard handler, trusting exactly the server's certificate for this run.</summary>
    private static SocketsHttpHandler Pinned(LoopbackTlsServer server)
    {
        using var certificate = server.Certificate;
        // The hash is taken once and the callback captures only this string, so the certificate
        // can be disposed on return. The callback ignores chain and name errors: equality of the
        // hashes alone decides.
        var pin = certificate.GetCertHashString(HashAlgorithmName.SHA256);
        var handler = HttpsInstallTestTransport.CreateHandler();
        handler.SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, presented, _, _) => presented is not null && presented.GetCertHashString(HashAlgorithmName.SHA256) == pin,
        };
        return handler;
    }

    /// <summary>
    /// Counts failed referrer posts by the wording of the kit's log message. If that wording
    /// changes, the waits built on this count time out.
    /// </summary>
    private static int ReferrerFailures(CpiTestKitTests.KitRun run)
        => run.Log.Entries.Count(e => e.Message.StartsWith("Error: ", StringComparison.Ordinal) && e.Message.Contains("install_referrer kept", StringComparison.Ordinal));

    /// <summary>Frames on the simulated clock until <paramref name="done"/>, waiting between them for a completion to arrive (20 s at most).</summary>
    private static void Pump(CpiTestKitTests.KitRun run, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for " + what);
            // Each pass moves the kit's clock by one 0.05 s frame and then waits up to 20 ms of
            // real time. A completion that arrives during the wait is handled in the next frame.
            run.Runner.RunFrame();
            SpinWait.SpinUntil(() => run.Engine.Dispatcher.PendingCount > 0, 20);
        }
    }

    private static void AssertNoSecretsLogged(CpiTestKitTests.KitRun run)
    {
        // Needs a stored record with an id; the check for a non-empty id comes first so that the
        // search below looks for a real value.
        var id = run.Stored!.userId;
        Assert.NotEmpty(id);
        Assert.All(run.Log.Entries, e =>
        {
            Assert.DoesNotContain(CpiTestKitTests.Key, e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain(id, e.Message, StringComparison.Ordinal);
        });
    }
}
