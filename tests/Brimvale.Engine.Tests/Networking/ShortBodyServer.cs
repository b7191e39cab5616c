/*
 * Serves a deliberately incomplete HTTP response over a raw socket, so that a client can be tested
 * against a body that ends too early. The constructor starts a background accept loop, which hands
 * each connection to its own Answer task and runs until Dispose closes the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brimvale.Engine.Tests.Networking;

/// <summary>
/// Answers every request with "Content-Length: 100" and 10 bytes, then closes its side cleanly.
/// Kestrel can only cut a body with a reset, which may overtake the bytes already sent.
/// </summary>
internal sealed class ShortBodyServer : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);

    public ShortBodyServer()
    {
        m_listener.Start();
        // Not awaited, because the loop runs for as long as the listener does.
        _ = AcceptLoop();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/short";

    public void Dispose() => m_listener.Dispose();

    private async Task AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await m_listener.AcceptSocketAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Disposing the listener makes the pending accept throw, which is how the loop
                // ends.
                return;
            }
            // Not awaited, so another client can connect while this one is still being answered.
            _ = Answer(client);
        }
    }

    private static async Task Answer(Socket client)
    {
        using (client)
        {
            var head = new StringBuilder();
            byte[] buffer = new byte[4096];
            // The request head may arrive in several pieces, so reading goes on until the blank
            // line that ends it.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int read = await client.ReceiveAsync(buffer);
                // Zero bytes mean that the client closed before completing its request.
                if (read == 0)
                {
                    return;
                }
                head.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            await client.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n0123456789"));
            client.Shutdown(SocketShutdown.Send);
            // Waits for the client to close. Closing the socket earlier, with data unread, could
            // cause the reset that this server exists to avoid.
            while (await client.ReceiveAsync(buffer) > 0)
            {
            }
        }
    }
}
