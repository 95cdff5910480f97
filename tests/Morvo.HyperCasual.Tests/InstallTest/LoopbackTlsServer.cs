/*
 * Starts and stops a small HTTPS server in a child process and gives tests access to its address,
 * certificate and recorded requests. Start creates a temporary folder, has openssl write the key
 * and certificate there, launches the Python script and waits for it to print its port. The script
 * and this class share only that folder and the one line of output: requests are appended to a
 * file that Requests reads back. Dispose ends the process and removes the folder, so Certificate
 * and Requests must be used before then.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Morvo.HyperCasual.Tests.InstallTest;

/// <summary>
/// A Python http.server wrapped in TLS on 127.0.0.1, with a self-signed certificate made by
/// openssl for this run. It records every request it reads (method, path, the two headers that
/// matter, the body) as JSON lines and answers as its mode says: ok (200), error (500), slow (200
/// after 3 s), garbage (bytes that are not HTTP) or redirect (302 to another path).
/// </summary>
internal sealed class LoopbackTlsServer : IDisposable
{
    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The port is printed only after the
    /// socket is wrapped in TLS, so that line also means the server is ready. Each request is
    /// written to the log before it is answered, which is why requests that end in an error, a
    /// timeout or garbage are recorded as well.
    /// </summary>
    private const string Script = """
import http.server, json, ssl, sys, time
mode, cert, key, log = sys.argv[1:5]
class Handler(http.server.BaseHTTPRequestHandler):
    protocol_version = 'HTTP/1.1'
    def do_POST(self):
        body = self.rfile.read(int(self.headers.get('Content-Length', 0)))
        with open(log, 'a', encoding='utf-8') as f:
            f.write(json.dumps({'method': 'POST', 'path': self.path, 'key': self.headers.get('x-api-key'),
                                'type': self.headers.get('Content-Type'), 'body': body.decode('utf-8')}) + '\n')
        if mode == 'garbage':
            self.wfile.write(b'\x00\x01 not http at all\r\n\r\n')
            self.close_connection = True
            return
        if mode == 'slow':
            time.sleep(3)
        if mode == 'redirect':
            self.send_response(302)
            self.send_header('Location', 'https://127.0.0.1:%d/elsewhere' % self.server.server_address[1])
        else:
            self.send_response(500 if mode == 'error' else 200)
        self.send_header('Content-Length', '0')
        self.send_header('Connection', 'close')
        self.end_headers()
    def log_message(self, *args):
        pass
server = http.server.ThreadingHTTPServer(('127.0.0.1', 0), Handler)
context = ssl.SSLContext(ssl.PROTOCOL_TLS_SERVER)
context.load_cert_chain(cert, key)
server.socket = context.wrap_socket(server.socket, server_side=True)
print(server.server_address[1], flush=True)
server.serve_forever()
""";

    /// <summary>
    /// Owned by this object from construction on; Dispose kills it if it is still running.
    /// </summary>
    private readonly Process process;

    private LoopbackTlsServer(string folder, Process process, int port)
    {
        Folder = folder;
        this.process = process;
        Port = port;
    }

    public string Folder { get; }

    public int Port { get; }

    public string Url => "https://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/send-event";

    /// <summary>The server's certificate, for a client that trusts exactly this one.</summary>
    public X509Certificate2 Certificate => X509CertificateLoader.LoadCertificateFromFile(Path.Combine(Folder, "cert.pem"));

    public static LoopbackTlsServer Start(string mode)
    {
        var folder = Path.Combine(Path.GetTempPath(), "slowblade-tls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "server.py"), Script);
        // The key and certificate must exist before the script loads them. "-nodes" leaves the key
        // unencrypted, so Python can read it without asking for a passphrase.
        Run("openssl", "req", "-x509", "-newkey", "rsa:2048", "-nodes", "-days", "1", "-subj", "/CN=127.0.0.1",
            "-addext", "subjectAltName=IP:127.0.0.1", "-keyout", Path.Combine(folder, "key.pem"), "-out", Path.Combine(folder, "cert.pem"));
        var start = new ProcessStartInfo("python3") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The order must match how the script unpacks its arguments: mode, certificate, key, log
        // file.
        foreach (var argument in new[] { Path.Combine(folder, "server.py"), mode, Path.Combine(folder, "cert.pem"), Path.Combine(folder, "key.pem"), Path.Combine(folder, "requests.jsonl") })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        // Standard error is drained in the background, since a full pipe would block the server.
        _ = process.StandardError.ReadToEndAsync();
        // Blocks until the script prints its port. If the process ends first, the line is null,
        // parsing fails and the exception below is thrown.
        var line = process.StandardOutput.ReadLine();
        if (!int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port))
        {
            // Killed here because no object exists yet whose Dispose would end it.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the loopback TLS server did not start: " + line);
        }

        return new LoopbackTlsServer(folder, process, port);
    }

    /// <summary>A port on the loopback address that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // The port is read while the listener still holds it; Stop then frees it, so a connection
        // to it is refused.
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The requests read so far.</summary>
    public List<JsonElement> Requests()
    {
        var file = Path.Combine(Folder, "requests.jsonl");
        var list = new List<JsonElement>();
        // The script creates the file at its first request, so a missing file means that none has
        // been read yet.
        if (!File.Exists(file))
        {
            return list;
        }

        foreach (var line in File.ReadAllLines(file))
        {
            if (line.Length > 0)
            {
                // The clone keeps the element usable independently of its parsed document.
                list.Add(JsonDocument.Parse(line).RootElement.Clone());
            }
        }

        return list;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait for the end; waiting here keeps the server from using files in
            // the folder while it is being deleted.
            process.WaitForExit();
        }

        process.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    public static bool ToolsPresent() => Tool("openssl", "version") && Tool("python3", "--version");

    /// <summary>
    /// Reports whether the program can be started, not what it prints or returns: Process.Start
    /// throws Win32Exception when the executable is not found.
    /// </summary>
    private static bool Tool(string name, string argument)
    {
        try
        {
            Run(name, argument);
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void Run(string name, params string[] arguments)
    {
        var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the program runs, because it could block on a full pipe and
        // WaitForExit would then not return.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
    }
}
