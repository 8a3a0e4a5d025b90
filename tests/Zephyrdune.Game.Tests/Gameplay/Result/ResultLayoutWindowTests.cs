using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Account.Records;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Gameplay.Result;

/// <summary>
/// The result screen's layout in the window once the count-up and the star flight are over, for a run of none and of
/// all three stars: the stars (earned and empty), the star progress, the trophy road and the rewards each show in their
/// own band above the way on. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.
/// </summary>
public sealed class ResultLayoutWindowTests(TestDisplay display) : EngineTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    [WindowTheory]
    [InlineData(0, 0.35f, false)]
    [InlineData(3, 1f, false)]
    [InlineData(2, 0.6f, true)]
    public void After_the_count_up_the_stars_their_progress_and_the_rewards_fill_the_screen(int stars, float progress, bool banner)
    {
        Host.Dispose();
        using var window = new WindowHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath }, 540, 960, "Result");
        var ui = RunScene.CreateCanvas();
        ResultViewTemplate.Register();
        // The ad banner's strip, which every view layer leaves free while it shows.
        if (banner)
        {
            foreach (var layer in ui.LayerTransforms.OfType<RectTransform>())
                layer.Stretch(0, Zephyrdune.Game.Sdk.Ads.AdOverlay.BannerHeight, 0, 0);
        }
        var data = new ResultInitializeData { score = 12_480 + 3_000 * stars, totalStar = 4, oldStarCount = 0, starCount = stars, maxStarCount = 3, starProgress = progress, isCompleted = true };
        ResultView? view = null;
        ui.PushView(GameView.RESULT_VIEW, UILayer.FOREGROUND, v => view = v as ResultView, userData: data);
        Assert.True(Frames(window, () => view is not null));
        // The server kept the run and granted its rewards.
        var submission = new SongResultSubmission(data.score, stars, "Glasswing", 1, 0, true);
        submission.Keep(new SubmitSongResultResponse
        {
            score = data.score,
            star = stars,
            items = [new ItemEntry { ItemType = ItemEntryType.COIN, Amount = 120 }, new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 2 }],
        });
        view!.submission = submission;
        view.Init();
        Assert.True(Frames(window, () => view.step == ResultView.Step.NEXT), $"the result stopped at {view.step}");
        WindowShots.Settle(window, 40);
        var shot = Shot(window, $"result-{stars}-stars" + (banner ? "-banner" : ""));

        // The flight's own pieces are gone as the routine ends: the rewards faded out, the trophy-road panel and the star
        // root hidden. The next panel's summary stands in their places.
        Assert.False(view.starDisplayRoot!.SceneObject.ActiveSelf, "the flown stars' root still shows");
        Assert.False(view.trophyRoadProgressPanel!.SceneObject.ActiveSelf, "the flight's trophy-road panel still shows");
        Assert.Equal(0f, view.rewardDisplayGroup!.Alpha);
        Assert.Equal(((RectTransform)view.starDisplayRoot).GetScreenRect(), ((RectTransform)view.summaryStarRoot!).GetScreenRect());

        // Every star in its place: gold where earned, the sunken empty star where not.
        Assert.Equal(3, view.summaryStarDisplays.Count);
        for (var i = 0; i < 3; i++)
        {
            var star = view.summaryStarDisplays[i];
            Assert.True(star.SceneObject.ActiveInHierarchy, $"star {i} is hidden");
            Assert.False(star.IsGlowing);
            var centre = ((RectTransform)star.Transform).GetScreenRect().Center;
            var c = shot.GetPixel((int)centre.X, (int)centre.Y + 6);
            if (i < stars)
                Assert.True(c.R > 0.8f && c.G > 0.5f && c.B < 0.35f, $"earned star {i} is not gold: {c}");
            else
                Assert.True(MathF.Max(c.R, MathF.Max(c.G, c.B)) < 0.35f, $"empty star {i} is not dark: {c}");
        }
        // The progress toward the next star, the trophy road with the new stars counted, the rewards and the way on, none
        // over another.
        Assert.Equal(progress, view.summaryStarProgressFillImage!.FillAmount);
        Assert.True(TouchDriver.IsShown("SummaryStarProgress"));
        Assert.True(TouchDriver.IsShown("SummaryTrophyRoad"));
        Assert.True(TouchDriver.IsShown("Reward"), "no rewards");
        AssertBandsApart();
        var reward = TouchDriver.CentreOf("Reward");
        AssertNear(Palette.SurfaceSunken, shot.GetPixel((int)reward.X + 100, (int)reward.Y + 40));
        Assert.True(Distinct(shot) > 50, "the result screen is nearly flat");
    }

    /// <summary>The result screen's bands, top to bottom, none over the next, and the next panel's caption clear of the
    /// trophy road and its step badge (a long caption reached it).</summary>
    public static void AssertBandsApart()
    {
        string[] names = ["ScoreCard", "SummaryStars", "SummaryStarProgress", "SummaryTrophyRoad", "SummaryRewards", "WayOn"];
        var bands = names.Select(n => ((RectTransform)TouchDriver.Find(n)!.Transform).GetScreenRect()).ToArray();
        for (var i = 0; i + 1 < bands.Length; i++)
        {
            Assert.True(bands[i].Y + bands[i].Height <= bands[i + 1].Y + 0.5f && !bands[i].Overlaps(bands[i + 1]),
                $"{names[i]} {bands[i]} reaches into {names[i + 1]} {bands[i + 1]}");
        }
        if (TouchDriver.Find("NextCaption") is { } caption)
        {
            var label = caption.GetComponent<Zephyrdune.Engine.UI.Text.Label>()!;
            var rect = ((RectTransform)caption.Transform).GetScreenRect();
            // The text as drawn, not the box: it starts at the box's left and is as wide as the text.
            var drawn = new Rect(rect.X, rect.Y, MathF.Min(rect.Width, label.PreferredWidth * rect.Width / MathF.Max(1f, label.RectTransform.Rect.Width)), rect.Height);
            foreach (var other in new[] { "SummaryTrophyRoad", "StepBadge" })
            {
                var o = ((RectTransform)TouchDriver.Find(other)!.Transform).GetScreenRect();
                Assert.False(drawn.Overlaps(o), $"the next-song caption {drawn} overlaps {other} {o}");
            }
        }
    }
}
