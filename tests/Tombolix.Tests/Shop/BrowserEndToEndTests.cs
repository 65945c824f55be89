/*
 * Plays a complete ticket purchase headless while a real Chromium answers the payment page, then
 * checks what the host stored. HeadlessPlay hands the page's address to the AnswerPage delegate,
 * which blocks until Click has opened the page, checked it and pressed a button. Exceptions from
 * the browser are collected in failures and turned into a false answer, so they come out in the
 * message of the first assertion.
 */
using Microsoft.Playwright;
using Tombolix.Game.Autoplay;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Shop;

/// <summary>Runs only where Debian's chromium is installed (CI installs it); Playwright never downloads a browser.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// The skip check and the browser launch share this path, so a test that is not skipped starts
    /// the very file that was found.
    /// </summary>
    public const string Chromium = "/usr/bin/chromium";

    public ChromiumFactAttribute()
    {
        // Leaving Skip null makes xunit run the test; a text makes it report the test as skipped
        // with that reason.
        if (!File.Exists(Chromium)) Skip = $"Debian's chromium is not installed at {Chromium} (apt-get install chromium): the browser test cannot run";
    }
}

public sealed class BrowserEndToEndTests
{
    private static readonly string[] Flags =
        ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"];

    [ChromiumFact]
    public void The_payment_page_approved_by_a_click_in_chromium_gives_the_host_exactly_one_paid_order()
    {
        using var dir = new TempDir();
        // The profile lies in the test's temporary directory, which keeps the browser's state out
        // of the user's own profile.
        var profile = Directory.CreateDirectory(dir.File("chromium-profile")).FullName;
        var clicked = new List<string>();
        var failures = new List<string>();
        // Null when the variable is not set, in which case Click takes no screenshots.
        var screenshot = Environment.GetEnvironmentVariable("TOMBOLIX_PAGE_SCREENSHOT");

        // The whole program headless: the menu, the PIN, the form, the payment screen; the page in a real browser.
        var result = HeadlessPlay.Run(new PlayOptions
        {
            DbPath = dir.Db, Uid = "VACA-DEMO-2", Language = "en", Journey = new PurchaseJourney(),
            Shop = new ShopJourneyOptions { Order = ("2", "1", "0"), ConfirmTimes = 2 },
            AnswerPage = (page, approve) =>
            {
                // Task.Run starts Click away from the caller's synchronization context, so
                // blocking on its result cannot deadlock with its continuations.
                try { return Task.Run(() => Click(page, approve, profile, clicked, screenshot)).GetAwaiter().GetResult(); }
                catch (Exception e) { failures.Add(e.ToString()); return false; }
            },
        });

        Assert.True(result.Completed, result.Reason + string.Join("\n", failures));
        Assert.Equal(["Payment approved."], clicked);
        var order = Assert.Single(dir.Store().OrderRecords("VACA-DEMO-2"));
        Assert.True(order.Paid);
        // Three quantities and then the total: (2 + 1 + 0) tickets at 6 euros make 18, the amount
        // Click also reads on the page.
        Assert.Equal(["2", "1", "0", "18"], order.Fields.Take(4));
        // The order must reach the host once, even though ConfirmTimes is 2.
        Assert.Single(result.Calls, c => c.Method == "RegOrder");
    }

    private static async Task<bool> Click(string address, bool approve, string profile, List<string> clicked, string? screenshot)
    {
        using var playwright = await Playwright.CreateAsync();
        await using var context = await playwright.Chromium.LaunchPersistentContextAsync(profile, new BrowserTypeLaunchPersistentContextOptions
        {
            ExecutablePath = ChromiumFactAttribute.Chromium, Headless = true, Args = Flags, Timeout = 30_000,
            ViewportSize = new ViewportSize { Width = 720, Height = 900 },
        });
        // A persistent context normally starts with a page already open, which is reused; a new
        // one is made only if there is none.
        var page = context.Pages.Count > 0 ? context.Pages[0] : await context.NewPageAsync();
        await page.GotoAsync(address);
        Assert.Equal("18 euros", await page.InnerTextAsync("#amount"));
        Assert.Contains("Zoé Martin", await page.InnerTextAsync("#delivery"));
        if (screenshot is not null) await page.ScreenshotAsync(new PageScreenshotOptions { Path = screenshot, FullPage = true });
        await page.ClickAsync(approve ? "#approve" : "#cancel");
        // Reached only if the page's checks and the click succeeded, so the single entry expected
        // in clicked also proves that the page was answered once.
        clicked.Add(await page.InnerTextAsync("#state"));
        // Changing the extension turns shot.png into shot.after.png, so the picture taken before
        // the click is kept.
        if (screenshot is not null) await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.ChangeExtension(screenshot, ".after.png"), FullPage = true });
        return true;
    }
}
