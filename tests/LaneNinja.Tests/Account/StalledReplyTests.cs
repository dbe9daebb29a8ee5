/*
 * Points the game's backend calls at a local TCP peer that reads a request, sends a chosen part of
 * a reply and then keeps the connection open, so that only the game's reply deadline can end the
 * call. Each test starts the peer first, because its port goes into the harness's endpoints, then
 * waits for the failure and checks the alerts and the input block. The peer accepts and answers on
 * background tasks, which end when Dispose closes the listener and the held connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LaneNinja.Game;
using LaneNinja.Game.Account;

namespace LaneNinja.Tests.Account;

/// <summary>
/// A peer that answers a backend call and then stops in the middle: every call still ends, in its failure
/// branch, once its deadline (short here) has passed, and the screen it held is free again.
/// </summary>
public sealed class StalledReplyTests(AccountBackend backend) : IClassFixture<AccountBackend>
{
    /// <summary>
    /// One second is far below the 20-second limit of the waits, so a wait that runs out means the
    /// deadline did not work.
    /// </summary>
    private static readonly GameSettings ShortDeadline = new() { Account = new AccountSettings { ReplyDeadline = TimeSpan.FromSeconds(1) } };

    [Theory]
    [InlineData(StallingPeer.Stall.BeforeHeaders)]
    [InlineData(StallingPeer.Stall.AfterHeaders)]
    [InlineData(StallingPeer.Stall.InTheBody)]
    [InlineData(StallingPeer.Stall.InAChunk)]
    public void A_version_reply_that_stalls_ends_in_its_failure_branch_and_frees_the_account_screen(StallingPeer.Stall stall)
    {
        // Declared before the harness and therefore disposed after it, so the peer's connections
        // stay open for as long as the game runs.
        using var peer = new StallingPeer(stall);
        using var h = new AccountHarness(new AccountEndpoints { BaseApiPath = peer.Base }, settings: ShortDeadline);
        using var scope = h.Runtime.Enter();
        h.Frame();
        Assert.True(h.Click("Account"));
        // No sign-in has been started here, so the count to reach is 0.
        h.UntilSignInEnds(0, seconds: 20);

        Assert.Equal(["An Error has occured"], h.Alerts.ToArray());
        // The alert alone could come from another failure; this log text ties it to the deadline.
        Assert.Contains(h.Log, l => l.Contains("(no reply in time)", StringComparison.Ordinal));
        Assert.False(UIManager.InputBlocked);
        // Back works again: the account screen no longer holds the menu.
        h.Runtime.Input.PressKey(LaneNinja.Engine.Key.Escape);
        h.Frame();
        h.Runtime.Input.ReleaseKey(LaneNinja.Engine.Key.Escape);
        h.Frame();
        Assert.False(h.Shown("accountParent"));
        Assert.True(h.Shown("MainMenuParent"));
    }

    [Fact]
    public void A_sign_in_reply_that_stalls_fails_with_the_message_and_drops_the_loader()
    {
        using var peer = new StallingPeer(StallingPeer.Stall.InTheBody);
        // The provider's pages are the real backend's; the backend calls go to the peer.
        using var h = new AccountHarness(backend.Endpoints with { BaseApiPath = peer.Base }, new FormBrowser("Stalled Ninja"), settings: ShortDeadline);
        using var scope = h.Runtime.Enter();
        // Lets the stalled version call fail first, so that its alert comes before the sign-in's
        // in the list below.
        h.UntilSignInEnds(0, seconds: 20);
        Assert.True(h.Click("Account"));
        Assert.True(h.Click("GoogleLogin"));
        h.UntilSignInEnds(1, seconds: 20);

        Assert.False(UserAuthenticator.SignedIn);
        Assert.False(UIManager.InputBlocked);
        Assert.Equal(["An Error has occured", "Login Failed, Try Again Later"], h.Alerts.ToArray());
    }

    /// <summary>A hostile peer on a loopback port: it reads each request and answers only part of it, then waits.</summary>
    public sealed class StallingPeer : IDisposable
    {
        public enum Stall
        {
            BeforeHeaders,
            AfterHeaders,
            InTheBody,
            InAChunk,
        }

        /// <summary>
        /// Port 0 lets the system pick a free port, which Base reads back once the listener has
        /// started.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps each accepted connection until Dispose. The accept loop adds to it while another
        /// thread may be disposing, so both lock the list.
        /// </summary>
        private readonly List<TcpClient> held = new();
        private readonly Stall stall;

        public StallingPeer(Stall stall)
        {
            this.stall = stall;
            listener.Start();
            // Not awaited: the loop runs beside the test until stopping the listener makes the
            // pending accept throw, which AcceptAsync catches.
            _ = AcceptAsync();
        }

        public string Base => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

        private async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    TcpClient c = await listener.AcceptTcpClientAsync();
                    lock (held) held.Add(c);
                    // Not awaited, so a stalled connection does not keep the next one from being
                    // accepted.
                    _ = AnswerAsync(c);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        private async Task AnswerAsync(TcpClient c)
        {
            try
            {
                NetworkStream s = c.GetStream();
                var seen = new StringBuilder();
                var buffer = new byte[4096];
                // A request can arrive in several reads, so text is gathered until the blank line
                // that ends the headers; a read of 0 means the client has closed.
                while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await s.ReadAsync(buffer);
                    if (n == 0) return;
                    seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // The body cases promise more than they send: 9 bytes follow a Content-Length of
                // 40, or a chunk size of 20, which is hexadecimal for 32. The client is left
                // waiting for 31 or 23 bytes more.
                string reply = stall switch
                {
                    Stall.BeforeHeaders => "",
                    Stall.AfterHeaders => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 40\r\n\r\n",
                    Stall.InTheBody => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 40\r\n\r\n{\"v\":\"5\",",
                    _ => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n20\r\n{\"v\":\"5\",",
                };
                await s.WriteAsync(Encoding.ASCII.GetBytes(reply));
                await s.FlushAsync();
                // And then nothing: the connection stays open until the test ends.
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
            }
        }

        public void Dispose()
        {
            // Stopping the listener ends the accept loop; disposing the clients then breaks
            // connections still being read, and AnswerAsync swallows the resulting exceptions.
            listener.Stop();
            lock (held)
            {
                foreach (TcpClient c in held) c.Dispose();
            }
        }
    }
}
