/*
 * Occupies a loopback port, then offers that same port to LoopbackBrowser through its ports
 * callback. One test offers a free port next and follows the redirect through to the result; the
 * other offers nothing else and expects the constructor to throw. Follower plays the web browser
 * in both.
 */
using System.Net;
using System.Net.Sockets;
using Duende.IdentityModel.OidcClient.Browser;
using LaneNinja.Game.Account;
using LaneNinja.Game.Platform;

namespace LaneNinja.Tests.Account;

/// <summary>The sign-in's loopback listener, when the port it was told is free has been taken before it listens.</summary>
public sealed class LoopbackBrowserTests
{
    [Theory]
    [InlineData("another program")]
    [InlineData("another sign-in")]
    public async Task A_port_taken_before_the_listener_starts_gives_way_to_another_and_the_redirect_comes_back(string holder)
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        int taken = ((IPEndPoint)socket.LocalEndpoint).Port;
        LoopbackBrowser? other = null;
        if (holder == "another sign-in")
        {
            // The port is released so that the other sign-in can listen on it; its callback knows
            // no other port.
            socket.Stop();
            other = new LoopbackBrowser(new Follower(), TimeSpan.FromSeconds(30), ports: () => taken);
        }
        try
        {
            // Holds exactly two ports, so a third request would throw on the empty queue, and an
            // empty queue afterwards proves that the taken port was tried first.
            var offered = new Queue<int>([taken, Loopback.FreePort()]);
            using var browser = new LoopbackBrowser(new Follower(), TimeSpan.FromSeconds(30), ports: offered.Dequeue);

            Assert.Empty(offered);
            Assert.DoesNotContain($":{taken}/", browser.RedirectUri, StringComparison.Ordinal);
            // The start address is already the redirect with its query, so Follower's request
            // arrives as the provider's answer would.
            BrowserResult r = await browser.InvokeAsync(new BrowserOptions(browser.RedirectUri + "?code=abc&state=xyz", browser.RedirectUri));
            Assert.Equal(BrowserResultType.Success, r.ResultType);
            Assert.Equal(browser.RedirectUri + "?code=abc&state=xyz", r.Response);
        }
        finally
        {
            other?.Dispose();
        }
    }

    [Fact]
    public void A_sign_in_whose_every_port_is_taken_stops_trying()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        int taken = ((IPEndPoint)socket.LocalEndpoint).Port;
        int asked = 0;
        Assert.Throws<HttpListenerException>(() => new LoopbackBrowser(new Follower(), TimeSpan.FromSeconds(1), ports: () =>
        {
            asked++;
            return taken;
        }));
        Assert.Equal(LoopbackBrowser.PortTries, asked);
    }

    /// <summary>A browser that goes straight to the address it is given (here the redirect back itself).</summary>
    private sealed class Follower : IWebOpener
    {
        private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false });

        /// <summary>
        /// Returns at once and leaves the request running, so the caller is free to answer it.
        /// </summary>
        public void Open(string address) => _ = Task.Run(async () =>
        {
            using (await Http.GetAsync(address)) { }
        });
    }
}
