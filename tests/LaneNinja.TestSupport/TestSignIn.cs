using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;

namespace LaneNinja.TestSupport;

/// <summary>The local test sign-in page of the backend's development provider, as a player fills it in a browser.</summary>
public static class TestSignIn
{
    /// <summary>What the page said before it was sent, and the page the browser was sent back to.</summary>
    public sealed record Result(string Notice, string Back);

    /// <summary>
    /// Fills the sign-in form open in the browser for a new test account and sends it, then waits (a bounded
    /// while) for the page of the game's loopback listener the provider redirects to.
    /// </summary>
    public static Result Fill(IWebDriver browser, string name, string email)
    {
        string notice = browser.FindElement(By.Id("notice")).Text;
        browser.FindElement(By.Id("name")).SendKeys(name);
        browser.FindElement(By.Id("email")).SendKeys(email);
        browser.FindElement(By.Id("signin")).Click();
        new WebDriverWait(browser, TimeSpan.FromSeconds(30)).Until(d => d.PageSource.Contains("back to the game", StringComparison.Ordinal));
        return new Result(notice, browser.PageSource);
    }
}
