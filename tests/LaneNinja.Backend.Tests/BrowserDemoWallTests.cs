/*
 * Drives a headless browser over a demo offer wall and checks that the completed offer's points
 * reach the player's account. The account is made through the wire client, its id goes into the
 * wall's address, and the same session reads the balance afterwards.
 */
using System.Globalization;
using LaneNinja.Backend.OfferWalls;
using LaneNinja.Wire;
using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;

namespace LaneNinja.Backend.Tests;

/// <summary>A player on a demo wall in a real browser (Debian's Chromium, headless): the completed offer reaches the account.</summary>
public sealed class BrowserDemoWallTests(SqliteBackendFixture f) : IClassFixture<SqliteBackendFixture>
{
    [SkippableFact]
    public async Task An_offer_completed_in_the_browser_is_credited_to_the_account()
    {
        HeadlessChromium.SkipUnlessInstalled();
        WireClient.Tokens t = await f.Client.DevSignInAsync("google", "Wall Browser", "wall-browser@example.test");
        (_, string? session) = await f.Client.SignInAsync("google", t.IdToken!);
        string uid = (await f.Client.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Uid)!;
        // Index 2 needs the wall to list at least three offers; the id finds the button and the
        // points are the expected credit.
        DemoOffer offer = DemoWalls.Offers(OfferWallNetworks.IronSource)[2];

        using (HeadlessChromium browser = HeadlessChromium.Start())
        {
            browser.Navigate().GoToUrl($"{f.Client.Base}{OfferWallNetworks.DemoWallPath(OfferWallNetworks.IronSource)}?app_id=demo&user_id={uid}");
            Assert.Contains("local demo", browser.FindElement(By.Id("notice")).Text);
            Assert.Equal(uid, browser.FindElement(By.Id("account")).Text);
            browser.FindElement(By.Id("complete-" + offer.Id)).Click();
            // A null from the lambda means the result is not there yet, so the wait polls again,
            // for up to 20 seconds.
            string result = new WebDriverWait(browser, TimeSpan.FromSeconds(20)).Until(d => d.FindElements(By.Id("result")).FirstOrDefault()?.Text);
            Assert.Contains(offer.Points.ToString(CultureInfo.InvariantCulture) + " points", result);
        }
        // Exact equality holds only for an account that began at zero and was credited once.
        Assert.Equal(offer.Points.ToString(CultureInfo.InvariantCulture), (await f.Client.GetAsync(ApiPaths.Profile, session)).Field(WireFields.Points));
    }
}
