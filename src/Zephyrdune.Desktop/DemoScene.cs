/*
 * Registers and loads a scene with a single component that draws itself. Update works out the
 * shape's place and angle and the pointer from the clock and touch input, while two routines
 * started on enable advance the counters. Draw only reads those fields and adds commands to the
 * list it is given, so state changes belong in Update or the routines.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Desktop;

/// <summary>A small scene that shows the window, the frame loop, routines and animation at work; the boot sequence replaces it.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Registers the scene and loads it.</summary>
    public static void Open()
    {
        // Registered first, since the load finds the scene by this name.
        SceneManager.Register(Name, static _ => new SceneObject("Demo").AddComponent<DemoView>());
        SceneManager.LoadScene(Name);
    }

    /// <summary>Draws a shape moving on a figure-eight, a pointer marker and counters kept by routines.</summary>
    private sealed class DemoView : Behaviour, IDrawSource
    {
        private static readonly Color Background = new(0.08f, 0.10f, 0.18f);
        private static readonly Color Accent = new(1f, 0.55f, 0.15f);
        private static readonly Color Pale = new(0.85f, 0.9f, 1f);

        private Vector2 _shape;
        private float _angle;
        private int _routineFrames;
        private int _ticks;
        private bool _blink;
        /// <summary>
        /// Null hides the marker: before the first touch, and after one has ended or been
        /// cancelled.
        /// </summary>
        private Vector2? _pointer;

        public int DrawOrder => 0;

        protected override void OnEnable()
        {
            // Paired with the removal in OnDisable, so a disabled view is no longer asked to draw.
            EngineLoop.AddDrawSource(this);
            StartRoutine(CountFrames());
            StartRoutine(TickEveryHalfSecond());
        }

        protected override void OnDisable() => EngineLoop.RemoveDrawSource(this);

        protected override void Update()
        {
            // Animation straight from game time: a figure-eight and a steady spin.
            float t = Clock.Time;
            float w = Screen.Width, h = Screen.Height;
            // The vertical sine runs at twice the horizontal rate, which makes the path an eight
            // that closes after 2π / 1.3, about 4.8 seconds. In a window 540 wide the centre
            // swings 162 to either side of 270, from 108 to 432.
            _shape = new Vector2(w / 2f + MathF.Sin(t * 1.3f) * w * 0.3f, h / 2f + MathF.Sin(t * 2.6f) * h * 0.15f);
            // A quarter turn a second, wrapped at a full one: at 5 seconds, 450 becomes 90.
            _angle = t * 90f % 360f;
            if (Input.TouchCount > 0)
                _pointer = Input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled ? null : Input.GetTouch(0).Position;
            if (Input.BackPressed)
                Application.Quit();
        }

        protected override void OnApplicationFocus(bool focused) => Log.Info(focused ? "Window focused" : "Window lost the focus");

        protected override void OnApplicationPause(bool paused) => Log.Info(paused ? "Paused" : "Resumed");

        protected override void OnApplicationQuit() => Log.Info($"Quitting after {Clock.FrameCount} frames");

        private IEnumerator CountFrames()
        {
            while (true)
            {
                _routineFrames++;
                // Hands control back until the next frame; without it the loop would never return.
                yield return null;
            }
        }

        private IEnumerator TickEveryHalfSecond()
        {
            while (true)
            {
                // The wait comes before the count, so the first tick shows only after half a
                // second.
                yield return new WaitForSeconds(0.5f);
                _ticks++;
                _blink = !_blink;
            }
        }

        public void Draw(DrawList list)
        {
            float w = Screen.Width, h = Screen.Height;
            list.FillRect(new Rect(0, 0, w, h), Background);
            list.OutlineRect(new Rect(8, 8, w - 16, h - 16), 2f, Pale.WithAlpha(0.4f));

            float size = MathF.Min(w, h) * 0.18f;
            var half = new Vector2(size / 2f);
            list.Line(new Vector2(w / 2f, h / 2f), _shape, 3f, Pale.WithAlpha(0.5f));
            // The rectangle starts half a size up and left of the shape's centre, and the same
            // half is passed as the pivot, so it spins about its middle.
            list.FillRect(new Rect(_shape.X - half.X, _shape.Y - half.Y, size, size), _blink ? Accent : Color.Yellow, _angle, half);

            if (_pointer is { } p)
                list.OutlineRect(new Rect(p.X - 20, p.Y - 20, 40, 40), 3f, Color.White);

            var inv = CultureInfo.InvariantCulture;
            list.Text("Zephyrdune", new Vector2(24, 24), 40f, Pale);
            list.Text(string.Create(inv, $"Frame {Clock.FrameCount}"), new Vector2(24, 80), 28f, Color.White);
            list.Text(string.Create(inv, $"Routine frames {_routineFrames} · ticks {_ticks}"), new Vector2(24, 116), 20f, Pale);
            // Taken from the last frame alone, so 0.02 seconds reads as 50; a frame with no
            // elapsed time shows 0 instead of dividing by zero.
            float fps = Clock.UnscaledDeltaTime > 0 ? 1f / Clock.UnscaledDeltaTime : 0f;
            list.Text(string.Create(inv, $"{w:0}×{h:0} · {fps:0} fps"), new Vector2(24, h - 48), 20f, Pale.WithAlpha(0.7f));
        }
    }
}
