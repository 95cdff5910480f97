using System.Text.Json;

namespace Morvo.HyperCasual.InstallTest;

/// <summary>
/// Where the install-test events go: the server address and the API key, supplied by the
/// deployment outside the repository — the environment (<see cref="UrlVariable"/>,
/// <see cref="KeyVariable"/>) or, failing that, <see cref="ProfileFileName"/> in the user's
/// application-data folder ({"serverUrl": "...", "apiKey": "..."}). Only an https address whose
/// path is /send-event and a key of 39 letters, digits and hyphens are taken.
/// </summary>
public sealed class InstallTestDeployment
{
    public const string UrlVariable = "SLOWBLADE_INSTALL_TEST_URL";
    public const string KeyVariable = "SLOWBLADE_INSTALL_TEST_KEY";
    public const string ProfileFileName = "Slowblade/install-test.json";
    public const int KeyLength = 39;

    private InstallTestDeployment(Uri server, string apiKey)
    {
        Server = server;
        ApiKey = apiKey;
    }

    public Uri Server { get; }

    public string ApiKey { get; }

    /// <summary>The key is a secret of the deployment: never part of any text that may reach a log.</summary>
    public override string ToString() => "install-test server " + Server.GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// The settings from the environment, else from the profile file; none (with the reason, which
    /// never holds the key) when neither gives a usable pair.
    /// </summary>
    public static InstallTestDeployment? Load(Func<string, string?> environment, string? profileFolder, out string reason)
    {
        var url = environment(UrlVariable);
        var key = environment(KeyVariable);
        if (string.IsNullOrEmpty(url) && string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(profileFolder))
        {
            var file = Path.Combine(profileFolder, ProfileFileName);
            if (File.Exists(file))
            {
                try
                {
                    using var document = JsonDocument.Parse(File.ReadAllText(file));
                    var root = document.RootElement;
                    url = root.TryGetProperty("serverUrl", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
                    key = root.TryGetProperty("apiKey", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
                {
                    reason = "the deployment file " + file + " cannot be read (" + e.GetType().Name + ")";
                    return null;
                }
            }
        }

        return Create(url, key, out reason);
    }

    /// <summary>A checked pair; none (with the reason) for an address that is not https …/send-event or a malformed key.</summary>
    public static InstallTestDeployment? Create(string? url, string? apiKey, out string reason)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(apiKey))
        {
            reason = "no install-test server configured";
            return null;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var server) || server.Scheme != Uri.UriSchemeHttps)
        {
            reason = "the install-test server address is not an https URL";
            return null;
        }

        if (server.AbsolutePath != "/send-event" || !string.IsNullOrEmpty(server.UserInfo))
        {
            reason = "the install-test server address must end in /send-event and carry no user name";
            return null;
        }

        if (apiKey.Length != KeyLength || !apiKey.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
        {
            reason = "the install-test key is not " + KeyLength + " letters, digits and hyphens";
            return null;
        }

        reason = "";
        return new InstallTestDeployment(server, apiKey);
    }
}
