using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Desktop;

/// <summary>A plain screen that tells the player why the game cannot run, shown in the window before the executable
/// exits; a click, the back key or closing the window ends it.</summary>
public static class MessageScreen
{
    public const string SceneName = "StartFailure";

    private static readonly Color Background = new(0.08f, 0.10f, 0.18f);
    private static readonly Color Title = new(1f, 0.55f, 0.15f);
    private static readonly Color Body = new(0.85f, 0.9f, 1f);

    /// <summary>Shows <paramref name="message"/> until the player dismisses it (or the option's frames ran), saving the
    /// last frame when the options ask for a screenshot.</summary>
    public static void Show(IHost host, string message, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        SceneManager.Register(SceneName, _ => new SceneObject("Message").AddComponent<MessageView>().Set(message));
        SceneManager.LoadScene(SceneName);
        host.Run(options.Frames);
        if (options.ScreenshotPath is { } shot && host is WindowHost window)
            window.SaveScreenshot(shot);
    }

    /// <summary>Splits <paramref name="text"/> into lines no wider than <paramref name="width"/> at the font size, breaking at spaces.</summary>
    public static List<string> Wrap(string text, float fontSize, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && TextMetrics.MeasureWidth(candidate, fontSize) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
                line = candidate;
        }
        if (line.Length > 0)
            lines.Add(line);
        return lines;
    }

    private sealed class MessageView : Behaviour, IDrawSource
    {
        private string _message = "";

        public int DrawOrder => 0;

        public MessageView Set(string message)
        {
            _message = message;
            return this;
        }

        protected override void OnEnable() => EngineLoop.AddDrawSource(this);

        protected override void OnDisable() => EngineLoop.RemoveDrawSource(this);

        protected override void Update()
        {
            if (Input.BackPressed || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended))
                Application.Quit();
        }

        public void Draw(DrawList list)
        {
            float w = Screen.Width, h = Screen.Height;
            float margin = MathF.Max(24f, w * 0.06f);
            float size = MathF.Max(16f, MathF.Min(w, h) * 0.04f);
            list.FillRect(new Rect(0, 0, w, h), Background);
            float y = h * 0.3f;
            list.Text("Zephyrdune cannot start", new Vector2(margin, y), size * 1.5f, Title);
            y += size * 3f;
            foreach (var line in Wrap(_message, size, w - 2 * margin))
            {
                list.Text(line, new Vector2(margin, y), size, Body);
                y += size * 1.4f;
            }
            list.Text("Click or press Escape to close.", new Vector2(margin, y + size * 2f), size * 0.8f, Body.WithAlpha(0.7f));
        }
    }
}
