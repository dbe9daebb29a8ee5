using System.Collections.Concurrent;
using OpenQA.Selenium;

namespace LaneNinja.TestSupport;

/// <summary>
/// A player at a real browser (headless Chromium) that the game sends to addresses: each one opened is visited in
/// turn, away from the game's thread as a browser of the player's own would be, in one browser started at the
/// first and kept, so a page can rely on what an earlier one left (a signed-in session, cookies).
/// </summary>
public abstract class BrowserPlayer : IDisposable
{
    private readonly object gate = new();
    private HeadlessChromium? browser;
    private Task? work;

    /// <summary>Every address the game opened, in order.</summary>
    public ConcurrentQueue<string> Addresses { get; } = new();

    public void Open(string address)
    {
        Addresses.Enqueue(address);
        lock (gate)
        {
            Task? before = work;
            work = Task.Run(() =>
            {
                before?.Wait();
                browser ??= HeadlessChromium.Start();
                browser.Navigate().GoToUrl(address);
                Visit(browser, address);
            });
        }
    }

    /// <summary>What the player does on a page once it is loaded.</summary>
    protected abstract void Visit(IWebDriver page, string address);

    /// <summary>Waits (a bounded while) for the browser's visits to end; a failure of one, if any, is the test's.</summary>
    public void Finish()
    {
        Task? last;
        lock (gate) last = work;
        last?.Wait(TimeSpan.FromSeconds(60));
    }

    public void Dispose()
    {
        try
        {
            Finish();
        }
        catch (AggregateException)
        {
            // The test's assertions say what went wrong.
        }
        browser?.Dispose();
        GC.SuppressFinalize(this);
    }
}
