using System.Numerics;
using Zephyrdune.Benchmarks.Boot;
using Zephyrdune.Benchmarks.Engine;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Benchmarks.Songs;

/// <summary>The song list in the real window (run under Xvfb), reached as a first start does (guest sign-in against an
/// in-process LocalCloud), then scrolled up and down by a finger, then left idle; then the floor: one scrolled frame
/// drawn with plain raylib calls in the same window.</summary>
/// <remarks>Goals: p99 at most 16.7 ms while scrolling, no bytes allocated per warm frame. Run: <c>-- songlist-window</c>.</remarks>
internal static class SongListWindowRun
{
    private const int Frames = 900;
    private const float StepPixels = 6f;

    public static int Run()
    {
        using var signals = BootTimingRun.StopOnSignal();
        try
        {
            using var game = BenchGame.Start();
            using var host = new WindowHost(new EngineOptions { DataPath = game.DataPath }, 540, 960, "Song list benchmark");
            Application.TargetFrameRate = 1000;
            BenchGame.Open();
            int frames = 0;
            void Frame()
            {
                host.RunFrame();
                frames++;
            }
            BootTimingRun.Until(() => BenchGame.Find("GuestButton") is not null, "the login screen's guest button", Frame, () => frames);
            BenchGame.WithoutTutorials();
            BenchGame.Tap("GuestButton", Frame);
            BootTimingRun.Until(() => BenchGame.SongListReady, "the song list after the sign-in", Frame, () => frames);
            var list = UIManager.Instance!.GetActiveView<SongsView>(UILayer.FOREGROUND)!.songsScrollView
                ?? throw new InvalidOperationException("The song list has no scroll view.");
            var area = (list.Viewport ?? (RectTransform)list.Transform).GetScreenRect();

            // The finger goes down in the list and moves up and down along it, one step a frame.
            var finger = area.Center;
            int direction = -1, travelled = 0, span = (int)(area.Height * 0.35f / StepPixels);
            Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
            Frame();
            void Scroll()
            {
                if (++travelled > span)
                {
                    direction = -direction;
                    travelled = 0;
                }
                var delta = new Vector2(0, direction * StepPixels);
                finger += delta;
                Input.QueueTouch(new Touch(0, finger, delta, TouchPhase.Moved));
                host.RunFrame();
            }
            for (int i = 0; i < 120; i++)
                Scroll();
            var scrolling = FrameStats.Measure(Frames, Scroll);
            using var floor = RaylibFloor.Capture(host);
            Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Ended));
            for (int i = 0; i < 120; i++)
                host.RunFrame();
            var idle = FrameStats.Measure(Frames, host.RunFrame);
            var floorStats = floor.Measure(Frames, sortedByTexture: false);
            FrameStats.Report($"songlist-window: the song list scrolled by a finger ({floor.Count2D} draw commands in the floor's frame)", scrolling,
                ("the same frame in plain raylib calls", floorStats));
            Console.WriteLine($"  idle song list: {idle}, allocated {idle.BytesPerFrame:F0} B/frame");
            return scrolling.P99 <= 1000.0 / 60 ? 0 : 1;
        }
        catch (BootTimingRun.StageMissed missed)
        {
            Console.Error.WriteLine("songlist-window: " + missed.Message);
            return BootTimingRun.Stopped ? 130 : 1;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }
}
