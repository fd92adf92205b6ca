/*
 * Binds to a free loopback port and starts a background accept loop that hands each connection to
 * ServeAsync. A connection carries one request: it is read whole, counted, then answered or held
 * open, and closed. Connections share the request counter and the stop token, and cancelling that
 * token in Dispose is what ends pending reads and held connections.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace GameShell.HotPatch.Tests;

/// <summary>
/// A loopback server that answers every request with one fixed status and body, or never answers, and counts
/// the requests it read. For the answers the real service never gives: plain text, server errors, silence.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide. The
    /// real port is known only after Start, which is why Origin and HostPort read it from
    /// LocalEndpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _status;
    private readonly string? _body;
    private readonly X509Certificate2? _certificate;
    /// <summary>
    /// Raised by connection tasks and read from the test's thread, hence the Interlocked and
    /// Volatile access.
    /// </summary>
    private int _requests;

    /// <param name="status">Status to answer with.</param>
    /// <param name="body">Body to send; null never answers (the connection stays open).</param>
    /// <param name="selfSignedTls">Serve HTTPS with a freshly made self-signed certificate no client trusts.</param>
    public RawHttpServer(int status, string? body, bool selfSignedTls = false)
    {
        _status = status;
        _body = body;
        // Set before the accept loop starts, because ServeAsync decides between TLS and plain text
        // by whether this is null.
        _certificate = selfSignedTls ? SelfSigned() : null;
        _listener.Start();
        // The loop's task is not awaited; it runs beside the test until Dispose cancels the token
        // and stops the listener.
        _ = TcpAcceptLoop.RunAsync(_listener, ServeAsync, _stop.Token);
    }

    public string Origin => (_certificate is null ? "http" : "https") + "://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string HostPort => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Requests => Volatile.Read(ref _requests);

    public void Dispose()
    {
        // Cancelled before the listener stops, so that reads and the endless wait in ServeAsync
        // end through its catch.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
        _certificate?.Dispose();
    }

    /// <summary>
    /// Names the loopback address as an IP subject alternative name, since clients match an IP host
    /// against that entry. Validity runs from a day ago to a day ahead, which tolerates clock
    /// differences.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The round trip through PFX gives the returned certificate its own copy of the private
        // key, usable after the key and the first certificate are disposed here.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            Stream stream = client.GetStream();
            var buffer = new byte[64 * 1024];
            var text = new StringBuilder();
            try
            {
                if (_certificate is not null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(_certificate);
                    stream = tls;
                }

                // Read the head, then as many body bytes as announced.
                int headEnd;
                while ((headEnd = text.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0)
                    {
                        return;
                    }

                    // Latin-1 maps each byte to exactly one character, so text.Length counts bytes
                    // and can be compared with Content-Length even when the body is UTF-8.
                    text.Append(Encoding.Latin1.GetString(buffer, 0, n));
                }

                var head = text.ToString()[..headEnd];
                var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                // Without a Content-Length header the body counts as empty and the request ends at
                // the blank line.
                var length = lengthLine is null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                // The 4 is the blank line's "\r\n\r\n". With headEnd at 120 and a length of 10,
                // reading goes on until 134 characters are held.
                while (text.Length - headEnd - 4 < length)
                {
                    var n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0)
                    {
                        return;
                    }

                    text.Append(Encoding.Latin1.GetString(buffer, 0, n));
                }

                // Counted only once the whole request has arrived; a client that closes early or
                // refuses the certificate adds nothing.
                Interlocked.Increment(ref _requests);
                if (_body is null)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }

                // Encoded first because Content-Length must give the number of UTF-8 bytes, not of
                // characters.
                var bytes = Encoding.UTF8.GetBytes(_body);
                var response = "HTTP/1.1 " + _status + " Status\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: " + bytes.Length + "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
                await stream.WriteAsync(bytes, _stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
            {
                // The test ended, the client went away, or it refused the certificate.
            }
        }
    }
}
