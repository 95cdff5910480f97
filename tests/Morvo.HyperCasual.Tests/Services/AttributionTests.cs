/*
 * Checks, through a headless ServiceRun, how the system service turns an attribution callback into
 * a single analytics event and how it reads its build number. Each case builds its own run on an
 * empty in-memory store, then compares the strings collected by the recording back end, or the
 * value the service exposes.
 */
using Morvo.HyperCasual.Reporting;
using Morvo.HyperCasual.Tests.Support;

namespace Morvo.HyperCasual.Tests.Services;

public sealed class AttributionTests
{
    [Theory]
    [InlineData("network only is kept", "ads-net", null, 1)]
    [InlineData("campaign only is kept", null, "spring", 1)]
    [InlineData("neither is ignored", "", null, 0)]
    public void Attribution_Reported_SendsOneTwelveParameterEventPerRunWithoutAdId(string situation, string? network, string? campaign, int events)
    {
        using var run = new ServiceRun(new MemorySaveStore()).Started();
        var wrapper = run.Service.GetComponent<AttributionWrapper>()!;

        // AdId is filled in so that the expected string can show attr_ad_id going out empty; unset
        // fields are still sent, as empty parameters.
        wrapper.OnAttributionChanged(new AttributionWrapper.AttributionInfo { AdId = "leaked", Network = network, Campaign = campaign, CostAmount = 0.25 });
        run.Runner.RunFrames(2);
        if (events == 1)
        {
            // A later callback replaces the stored attribution but adds no second event, which the
            // count below confirms.
            wrapper.OnAttributionChanged(new AttributionWrapper.AttributionInfo { Network = "second" });
            run.Runner.RunFrames(2);
            Assert.Equal("second", wrapper.Attribution!.Network);
        }

        var sent = run.Backend.Named("mv_attribution");
        Assert.True(events == sent.Length, situation);
        if (events == 1)
        {
            var expected = "mv_attribution attr_ad_id= attr_network=" + network + " attr_ad_group= attr_campaign=" + campaign
                + " attr_creative= attr_click_label= attr_tracker_name= attr_tracker_token= attr_cost_type= attr_cost_amount=0.25 attr_cost_currency= attr_fb_install_referrer=";
            Assert.Equal(expected, sent[0]);
        }
    }

    [Theory]
    [InlineData(" 42\n", 42)]
    [InlineData("4.2", 0)]
    [InlineData(null, 1)]
    public void BuildVersion_TextAssetOrTheShippedOne_ReadAsDecimalNumberElseZero(string? text, int expected)
    {
        using var run = new ServiceRun(new MemorySaveStore());
        // Surrounding whitespace is accepted, so 42 is read, while 4.2 is no whole number and
        // gives 0; null registers nothing and leaves the shipped value, 1.
        if (text is not null)
        {
            run.Engine.Assets.Register(SystemService.BuildVersionPath, new Slowblade.Engine.Assets.TextAsset("buildVersion", text));
        }

        run.Started();

        Assert.Equal(expected, run.Service.BuildVersion);
    }
}
