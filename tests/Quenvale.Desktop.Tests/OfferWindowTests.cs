using Xunit.Abstractions;

namespace Quenvale.Desktop.Tests;

/// <summary>
/// The ladder and choose-one offers in the real window: each popup opened on the home tab and bought through the
/// local store's confirm card, the purchase granted by the purchase manager.
/// </summary>
public sealed class OfferWindowTests : IDisposable
{
    // Only a guard against a hang: each step is a log line the run writes once it has happened.
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenvale-offers-" + Guid.NewGuid().ToString("N"));

    public OfferWindowTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    [XvfbFact]
    public void The_choose_one_endless_sale_and_walk_of_fame_popups_are_bought_through_the_confirm_card()
    {
        using var xvfb = XvfbServer.Start();
        // Screen, the product its paid step or package sells.
        foreach (var (screen, product) in new[] { ("ChooseOnePopupBuy", "offer_choose_b"), ("EndlessSalePopupBuy", "offer_endless_3"), ("WalkOfFamePopupBuy", "walk_of_fame_2") })
        {
            using var host = new HostProcess(xvfb.Display, "--data-dir", Path.Combine(_dir, screen), "--show", screen, "--until", "Offer gallery: confirm card tapped");
            try
            {
                Assert.True(host.WaitForLine("^Offer gallery: home tab ready$", Timeout) is not null, screen + ": the home tab never came");
                Assert.True(host.WaitForLine("^Purchase confirm card shown: " + product + " ", Timeout) is not null, screen + ": no confirm card for " + product);
                Assert.True(host.WaitForLine("^Purchase confirm card answered: buy$", Timeout) is not null, screen + ": the card was not answered");
                Assert.True(host.WaitForLine("^storePackageId: " + product + " ", Timeout) is not null, screen + ": the purchase manager granted no " + product);
                Assert.True(host.WaitForExit(Timeout), screen + ": the host did not quit");
            }
            finally
            {
                _out.WriteLine(host.Output);
            }
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
