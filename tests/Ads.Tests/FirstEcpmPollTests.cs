/*
 * Checks on which frames the policy asks for the first eCPM and what it does with the answer.
 * Start wires a policy to a scene component, RunFrames advances the loop, and each call of the
 * callback is noted with its frame number. Polling goes on until an answer is positive, which is
 * then reported once as a user property.
 */
using Engine.Scene;
using QVGameFrameworkV3.Ads;
using static Ads.Tests.AdsTestBed;

namespace Ads.Tests;

/// <summary>The first-eCPM poll, driven by the engine's frame loop as the game's per-frame hook drives it.</summary>
public sealed class FirstEcpmPollTests : IDisposable
{
    private readonly AdsTestBed bed = new();
    private readonly List<(int Frame, int Argument)> polls = new();
    private readonly List<Dictionary<string, object>> userProperties = new();
    private int frame;

    public void Dispose() => bed.Dispose();

    /// <summary>Calls the policy's Update from its own per-frame hook.</summary>
    public sealed class PolicyDriver : Component
    {
        public QVAdsHelper? Policy { get; set; }

        public Action? BeforeUpdate { get; set; }

        protected override void Update()
        {
            // The frame number must rise before the policy runs, so a poll on the first frame is
            // noted as 1.
            BeforeUpdate?.Invoke();
            Policy?.Update();
        }
    }

    /// <summary>
    /// In this class the name means this method, not the bed's start time.
    /// </summary>
    private QVAdsHelper Start(Func<int, double>? answers)
    {
        var helper = bed.Create(Table(Row()));
        helper.SetUserProperties = p => userProperties.Add(p);
        if (answers != null)
        {
            helper.GetFirstEcpmFunc = argument =>
            {
                // Added before answering, so answers receives 1 for the first poll.
                polls.Add((frame, argument));
                return answers(polls.Count);
            };
        }

        var driver = new SceneObject("AdsDriver").AddComponent<PolicyDriver>();
        driver.Policy = helper;
        driver.BeforeUpdate = () => frame++;
        return helper;
    }

    [Fact]
    public void Polls_at_once_then_once_a_second_of_frame_time_and_never_after_a_positive_answer()
    {
        Start(n => n < 4 ? 0 : 1.5);

        bed.App.RunFrames(40, 0.25f); // ten seconds

        // Four frames of 0.25 make a second; the fourth answer, 1.5, ends the polling at frame 13.
        Assert.Equal([(1, 2), (5, 2), (9, 2), (13, 2)], polls);
        var property = Assert.Single(userProperties);
        Assert.Equal(new Dictionary<string, object> { ["first_ls_inter_ecpm"] = 1.5 }, property);
    }

    [Theory]
    [InlineData(0.125f, 8)]
    [InlineData(0.3f, 4)]
    [InlineData(0.4f, 3)] // 0.4 + 0.4 + 0.4 passes the second at the third frame
    [InlineData(2f, 1)] // a long frame does not make up for missed polls
    public void The_poll_interval_follows_frame_time(float deltaTime, int framesPerPoll)
    {
        Start(_ => 0);

        // The last frame run is the one of the fourth poll. Time past the second is not carried
        // over: at 0.3 a carried 0.2 would bring the third poll to frame 8 instead of 9.
        bed.App.RunFrames(framesPerPoll * 3 + 1, deltaTime);

        Assert.Equal([1, 1 + framesPerPoll, 1 + 2 * framesPerPoll, 1 + 3 * framesPerPoll], polls.Select(p => p.Frame));
        Assert.Empty(userProperties);
    }

    [Fact]
    public void Without_the_callback_nothing_is_polled_and_a_callback_set_later_is_asked_at_once()
    {
        var helper = Start(null);
        bed.App.RunFrames(100, 0.25f);

        helper.GetFirstEcpmFunc = _ =>
        {
            polls.Add((frame, 2));
            return -1;
        };
        // -1 is not positive, so a second poll follows at frame 105.
        bed.App.RunFrames(5, 0.25f);

        Assert.Equal([101, 105], polls.Select(p => p.Frame));
    }

    [Fact]
    public void A_positive_answer_without_the_property_callback_still_ends_the_poll()
    {
        var helper = Start(_ => 0.01);
        helper.SetUserProperties = null;

        // Five seconds would bring five polls if the first answer did not end them.
        bed.App.RunFrames(20, 0.25f);

        Assert.Single(polls);
    }
}
