/*
 * SendAsync writes a request to a loopback port as raw text and reads until the server closes the
 * connection; Parse then separates head from body and has Unchunk undo chunked encoding. A
 * Uri-based client would tidy targets such as "/../x" before sending. Nothing is escaped here, so
 * a space or line break in an argument changes the request itself.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace GameShell.PatchServer.Tests;

/// <summary>One HTTP/1.1 exchange over a plain socket, so request targets reach the server exactly as written.</summary>
internal static class RawHttp
{
    public sealed record Answer(int Status, Dictionary<string, string> Headers, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);

        /// <summary>
        /// Parse stores names in lower case, so lookups ignore case; a missing header gives null.
        /// </summary>
        public string? Header(string name) => Headers.GetValueOrDefault(name.ToLowerInvariant());
    }

    public static async Task<Answer> SendAsync(int port, string method, string target, params (string Name, string Value)[] headers)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var request = new StringBuilder();
        // "Connection: close" is what ends the read below; on a kept-alive connection CopyToAsync
        // would go on waiting.
        request.Append(method).Append(' ').Append(target).Append(" HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n");
        foreach (var (name, value) in headers)
        {
            request.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        request.Append("\r\n");
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request.ToString()));
        using var received = new MemoryStream();
        await stream.CopyToAsync(received);
        // A HEAD answer can announce chunked encoding yet has no body to unchunk.
        return Parse(received.ToArray(), method == "HEAD");
    }

    private static Answer Parse(byte[] bytes, bool head)
    {
        int end = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        if (end < 0)
        {
            throw new InvalidDataException("no complete header block in " + bytes.Length + " bytes");
        }
        string[] lines = Encoding.Latin1.GetString(bytes, 0, end).Split("\r\n");
        int status = int.Parse(lines[0].Split(' ')[1], CultureInfo.InvariantCulture);
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            // A repeated header keeps its last value.
            headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        byte[] body = bytes[(end + 4)..];
        if (!head && headers.TryGetValue("transfer-encoding", out string? encoding) && encoding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            body = Unchunk(body);
        }
        return new Answer(status, headers, head ? [] : body);
    }

    /// <summary>
    /// For "5\r\nhello\r\n0\r\n\r\n" the size is read at 0, five bytes are copied from 3, and
    /// position moves to 10, where size 0 ends the loop.
    /// </summary>
    private static byte[] Unchunk(byte[] body)
    {
        using var output = new MemoryStream();
        int position = 0;
        while (true)
        {
            int lineEnd = body.AsSpan(position).IndexOf("\r\n"u8) + position;
            // Sizes are hexadecimal, so "1a" is 26, and anything after a semicolon is a chunk
            // extension.
            int size = int.Parse(Encoding.ASCII.GetString(body, position, lineEnd - position).Split(';')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            position = lineEnd + 2;
            if (size == 0)
            {
                return output.ToArray();
            }
            output.Write(body, position, size);
            position += size + 2;
        }
    }
}
