using System.Net.Http.Headers;
using Slowblade.Engine.Routines;

namespace Morvo.HyperCasual.InstallTest;

/// <summary>
/// The install-test posts over HTTPS: one long-lived client, certificates checked as the system
/// checks them, no redirects (a redirect would carry the key to another address), a connect and
/// an overall timeout, a fresh connection per post, and at most <see cref="MaximumInFlight"/> requests at once. Completions go
/// through the main-thread dispatcher; nothing here throws to the caller, because a thrown error
/// would be reported as an event and come back here.
/// </summary>
public sealed class HttpsInstallTestTransport : IInstallTestTransport, IDisposable
{
    public const int MaximumInFlight = 8;

    private readonly HttpClient client;
    private readonly MainThreadDispatcher dispatcher;
    private int inFlight;

    /// <param name="dispatcher">Where completions run.</param>
    /// <param name="handler">The connection handler; none makes the standard one. Tests pass one that trusts their own certificate.</param>
    /// <param name="timeout">The whole request's time limit; none is 15 s.</param>
    public HttpsInstallTestTransport(MainThreadDispatcher dispatcher, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        this.dispatcher = dispatcher;
        client = new HttpClient(handler ?? CreateHandler(), disposeHandler: true) { Timeout = timeout ?? TimeSpan.FromSeconds(15) };
    }

    /// <summary>The standard handler: no redirects, no cookies, a 10 s connect limit, system certificate checks.</summary>
    public static SocketsHttpHandler CreateHandler() => new()
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    public void Post(InstallTestDeployment deployment, byte[] utf8JsonBody, Action<bool, string> done)
    {
        if (deployment.Server.Scheme != Uri.UriSchemeHttps)
        {
            done(false, "refused: not an https address");
            return;
        }

        if (Interlocked.Increment(ref inFlight) > MaximumInFlight)
        {
            Interlocked.Decrement(ref inFlight);
            done(false, "dropped: " + MaximumInFlight + " requests already in flight");
            return;
        }

        _ = SendAsync(deployment, utf8JsonBody, done);
    }

    public void Dispose() => client.Dispose();

    private async Task SendAsync(InstallTestDeployment deployment, byte[] body, Action<bool, string> done)
    {
        bool ok;
        string error;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, deployment.Server);
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            request.Headers.TryAddWithoutValidation("x-api-key", deployment.ApiKey);

            // Posts are seconds apart: a pooled connection the server has since closed would fail
            // the post (a POST is never resent on a fresh one), so each post has its own.
            request.Headers.ConnectionClose = true;
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            ok = response.IsSuccessStatusCode;
            error = ok ? "" : "HTTP " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
        }
        catch (TaskCanceledException)
        {
            (ok, error) = (false, "timeout");
        }
        catch (Exception e)
        {
            (ok, error) = (false, Describe(e));
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }

        dispatcher.Post(() => done(ok, error));
    }

    private static string Describe(Exception e)
    {
        var text = e.GetType().Name + ": " + e.Message;
        return e.InnerException is { } inner ? text + " (" + inner.GetType().Name + ": " + inner.Message + ")" : text;
    }
}
