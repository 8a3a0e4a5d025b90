/*
 * Tests the in-run HUD: its combo label and the timed revive offer, in the general form and in the
 * Kestrel form. The tests open the offer, advance its clock by calling Step directly, and collect
 * each decision through resumeFromDeadEvent, so a list with one entry shows that the offer was
 * answered once. The fake services hold a video's outcome back until the test supplies it, which
 * lets a test look at the HUD while a video is running.
 */
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Gameplay.Skyvault;
using Zephyrdune.Game.Tests.Gameplay.Skyvault;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Gameplay.Hud;

/// <summary>The revive offer's five-second count, its video and free forms, and the decline.</summary>
public sealed class GeneralHudTests : EngineTest
{
    /// <summary>
    /// With AnswerAtOnce off, a shown video stays open until the test calls PendingVideo with its
    /// outcome.
    /// </summary>
    private readonly FakeRunServices _services = new() { AnswerAtOnce = false };
    private readonly GeneralHUD _hud;
    private readonly List<bool> _answers = [];

    public GeneralHudTests()
    {
        RunServices.Override = _services;
        _hud = GeneralHUD.Create().GetComponent<GeneralHUD>()!;
        _hud.OnLoaded(null);
        _hud.resumeFromDeadEvent = _answers.Add;
    }

    public override void Dispose()
    {
        RunServices.Override = null;
        base.Dispose();
    }

    /// <summary>
    /// Advances the HUD in steps of 0.05 seconds. The small margin keeps float error in the running
    /// sum from adding a step, so Run(1f) makes 20 steps, not 21.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f)
            _hud.Step(0.05f);
    }

    [Fact]
    public void The_combo_shows_x_and_its_count_from_kept_texts_past_the_first_block_too()
    {
        foreach (var combo in new[] { 2, 10, 255, 256, 1000, 2 })
        {
            _hud.ShowCombo(combo);
            Assert.Equal("x" + combo, _hud.comboLabel!.Text);
            Assert.True(_hud.comboLabel.SceneObject.ActiveSelf);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 57 was not shown before, so zero allocated bytes means that its text was already kept
        // and was not built for this call.
        _hud.ShowCombo(57);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(GeneralHUD.ComboText(57), _hud.comboLabel!.Text);
    }

    [Fact]
    public void The_offer_counts_down_shows_the_decline_at_three_and_gives_up_at_the_end_once()
    {
        _services.VideoReady = true;
        _hud.ActiveReviveScreen();
        Assert.True(_hud.ReviveGroup!.ActiveSelf);
        Assert.Equal("5", _hud.Timer!.Text);
        Assert.False(_hud.NoThankBtn!.ActiveSelf);
        // The extra 0.05 moves past the edge of the second: 3.95 seconds are left, and the timer
        // rounds up to 4.
        Run(1.05f);
        Assert.Equal("4", _hud.Timer.Text);
        Assert.False(_hud.NoThankBtn.ActiveSelf);
        Run(1f);
        Assert.Equal("3", _hud.Timer.Text);
        Assert.True(_hud.NoThankBtn.ActiveSelf);
        Assert.Equal(1 - 2.05f / 5, _hud.circularProgression!.FillAmount, 2);
        // Brings the total to 5.15 seconds, just past the end of the count.
        Run(3.1f);
        Assert.Equal([false], _answers);
        Assert.Equal(GeneralHUD.STATE.NORMAL, _hud.state);
        Assert.False(_hud.ReviveGroup.ActiveSelf);
        // The offer is already closed, so neither a late decline nor more time may add a second
        // answer.
        _hud.OnCancelRevive();
        Run(1);
        Assert.Equal([false], _answers);
    }

    [Fact]
    public void A_video_pauses_the_count_a_failed_one_resumes_it_and_a_watched_one_revives()
    {
        _services.VideoReady = true;
        _hud.ActiveReviveScreen();
        Run(1f);
        _hud.OnReviveButton();
        Assert.Equal(1, _services.VideosShown);
        var left = _hud.ticker;
        // Without the pause, three seconds would bring the ticker from about 4 down to 1.
        Run(3);
        Assert.Equal(left, _hud.ticker);

        // A failed video gives no answer in this form: the offer stays open, the count goes on,
        // and the player can try again.
        _services.PendingVideo!(false);
        Assert.Empty(_answers);
        Assert.Equal(GeneralHUD.STATE.REVIVE, _hud.state);
        Run(0.5f);
        Assert.True(_hud.ticker < left);
        _hud.OnReviveButton();
        _services.PendingVideo!(true);
        Assert.Equal([true], _answers);
        Assert.Equal(GeneralHUD.STATE.NORMAL, _hud.state);
    }

    [Fact]
    public void Without_a_ready_video_the_decline_shows_at_once_and_the_revive_button_neither_plays_nor_pauses()
    {
        _hud.ActiveReviveScreen();
        Assert.True(_hud.NoThankBtn!.ActiveSelf);
        Assert.False(_hud.videoAvailable);
        _hud.OnReviveButton();
        Assert.Equal(0, _services.VideosShown);
        Run(0.5f);
        // Half a second came off the full 5, so pressing the button without a video did not stop
        // the count.
        Assert.Equal(4.5f, _hud.ticker, 2);
        _services.VideoReady = true;
        _hud.OnRewardedVideoReady(true);
        Assert.True(_hud.videoAvailable);
        // A video that becomes ready later enables the button but does not hide a decline that is
        // already shown.
        Assert.True(_hud.NoThankBtn.ActiveSelf);
    }

    [Fact]
    public void The_tutorials_free_revive_replaces_the_video_and_needs_none()
    {
        // Set before the offer opens, because opening it chooses which of the two revive buttons
        // is shown.
        _hud.SetNoAds(true);
        _hud.ActiveReviveScreen();
        Assert.True(_hud.ReviveNoAdButtonObject!.ActiveSelf);
        Assert.False(_hud.ReviveButtonObject!.ActiveSelf);
        Assert.True(_hud.NoThankBtn!.ActiveSelf);
        _hud.OnReviveButton();
        Assert.Equal(0, _services.VideosShown);
        // The free revive answers inside the button call, with no video to wait for.
        Assert.Equal([true], _answers);
    }
}

/// <summary>The Kestrel form of the offer: a failed video ends the run, a watched one is reported as "revive_offer".</summary>
public sealed class KestrelReviveOfferTests : EngineTest
{
    private readonly FakeRunServices _services = new() { AnswerAtOnce = false, VideoReady = true };
    private readonly GeneralHUD _hud;
    private readonly List<bool> _answers = [];

    public KestrelReviveOfferTests()
    {
        RunServices.Override = _services;
        TrackingManager.Instance.Initialize(SdkCloud.GameInfo());
        _hud = GeneralHUD.CreateKestrel().GetComponent<GeneralHUD>()!;
        _hud.OnLoaded(null);
        _hud.resumeFromDeadEvent = _answers.Add;
    }

    public override void Dispose()
    {
        RunServices.Override = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_decides_the_run_at_once_and_only_a_watched_one_is_reported(bool watched)
    {
        _hud.ActiveReviveScreen();
        _hud.OnReviveButton();
        Assert.True(_hud.isWatchingAd);
        _services.PendingVideo!(watched);
        // A failed video answers false here at once, where the general form would go back to
        // counting down.
        Assert.Equal([watched], _answers);
        Assert.Equal(GeneralHUD.STATE.NORMAL, _hud.state);
        Assert.False(_hud.ReviveGroup!.ActiveSelf);
        // The event is looked up in the tracking queue, which must hold it after a watched video
        // and must not after a failed one.
        Assert.Equal(watched, TrackingManager.Instance.GetQueue().Any(e => e.eventName == GeneralHUD.REVIVE_EVENT));
    }
}
