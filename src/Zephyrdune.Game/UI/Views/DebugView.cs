/*
 * Shows a terminal's log and sends it typed commands. Build makes the object tree, hands the
 * view's own methods to the buttons as click handlers and fills the view's fields last. OnLoaded
 * takes the terminal from the running application and subscribes RebuildLog to its change event,
 * and OnUnloaded undoes both. EnterCommand only passes text to the terminal; the label changes
 * when RebuildLog runs. The HUD switch works apart from this, through the game view given to Init.
 */
using Zephyrdune.Game.UI.Localization;
using System.Numerics;
using System.Text;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The debug console's view: the console's log in one scrolling label, a command line, and the game view's HUD switch.</summary>
public sealed class DebugView : UIView
{
    public const string TemplatePath = "UI/Views/Debug";

    public Label? logText;
    public TextInput? commandInput;
    public SceneObject? consolePanel;
    public ScrollRect? logScrollRect;
    public GameViewBase? hud;
    public readonly StringBuilder stringBuilder = new();
    public bool showConsole;

    /// <summary>
    /// Set only between OnLoaded and OnUnloaded, and null even then if no application instance
    /// exists; the log is then empty and commands are ignored.
    /// </summary>
    private DebugTerminal? _terminal;
    /// <summary>
    /// The last state sent to the HUD, not read back from it: it starts true, so the first toggle
    /// sends false.
    /// </summary>
    private bool _hudShown = true;

    public void Init(GameViewBase view) => hud = view;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        // The flag and the panel are reset together, because ToggleConsole flips the flag and
        // copies it to the panel.
        showConsole = false;
        consolePanel?.SetActive(false);
        _terminal = GameApplication.Instance?.terminal;
        // The event reports only later changes, so entries logged before loading need this first
        // pass.
        RebuildLog();
        if (_terminal is not null)
            _terminal.OnChanged += RebuildLog;
    }

    public override void OnUnloaded()
    {
        base.OnUnloaded();
        if (_terminal is not null)
            _terminal.OnChanged -= RebuildLog;
        _terminal = null;
    }

    /// <summary>The whole log into one reused buffer, one coloured line per entry, then scrolled to the bottom.</summary>
    public void RebuildLog()
    {
        stringBuilder.Clear();
        if (_terminal is not null)
        {
            var colour = ColourHex(Palette.TextSecondary);
            foreach (var line in _terminal.LogLines)
                stringBuilder.Append("<color=#").Append(colour).Append('>').Append(line).Append("</color>\n");
        }
        if (logText is not null)
            logText.Text = stringBuilder.ToString();
        ScrollToBottom();
    }

    private void ScrollToBottom()
    {
        if (logScrollRect is null)
            return;
        logScrollRect.VerticalNormalizedPosition = 0f;
        logScrollRect.Velocity = new Vector2(0, 1000f);
    }

    public void ToggleConsole()
    {
        showConsole = !showConsole;
        consolePanel?.SetActive(showConsole);
        if (showConsole)
            ScrollToBottom();
    }

    public void ToggleHUD()
    {
        if (hud is IGameViewDebugControls controls)
        {
            // Flipped only once the game view is known to accept the call, so a press without such
            // a view leaves the flag as it was.
            _hudShown = !_hudShown;
            controls.EnableHUD(_hudShown);
        }
    }

    public void EnterCommand()
    {
        // Only a zero-length text is stopped here; spaces alone still reach the terminal.
        if (commandInput is null || _terminal is null || commandInput.Text.Length == 0)
            return;
        _terminal.Execute(commandInput.Text);
        commandInput.Text = "";
    }

    private static string ColourHex(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        // Two digits per channel keep the tag six digits long: 10, 200, 255 gives 0AC8FF. Alpha is
        // dropped.
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<DebugView>("Debug", fullscreen: false);
        var bar = ThemedUI.Node(view.Transform, "Buttons");
        bar.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -220f), new Vector2(1000f, 120f));
        // With left pivots, this button covers 20 to 320 of the bar's 1000 units and the HUD
        // button 340 to 580; the close button ends 20 short of the right edge.
        var console = LocalizedLabel.Bind(ThemedUI.SecondaryButton(bar.Transform, "ConsoleButton", "", view.ToggleConsole), "DEBUG_CONSOLE");
        ((RectTransform)console.Transform).Place(new Vector2(0f, 0.5f), new Vector2(20f, 0), new Vector2(300f, 110f), new Vector2(0f, 0.5f));
        var hudButton = LocalizedLabel.Bind(ThemedUI.SecondaryButton(bar.Transform, "HudButton", "", view.ToggleHUD), "DEBUG_HUD");
        ((RectTransform)hudButton.Transform).Place(new Vector2(0f, 0.5f), new Vector2(340f, 0), new Vector2(240f, 110f), new Vector2(0f, 0.5f));
        var close = ThemedUI.IconButton(bar.Transform, "CloseButton", IconAtlas.Close, view.OnClose, 100f);
        ((RectTransform)close.Transform).Place(new Vector2(1f, 0.5f), new Vector2(-20f, 0), new Vector2(100f, 100f), new Vector2(1f, 0.5f));

        var panel = ThemedUI.Panel(view.Transform, "ConsolePanel", Palette.SurfaceSunken.WithAlpha(0.94f));
        // The anchors span the parent, so the negative size is a reduction: margins of 40 at each
        // side, 280 + 120 = 400 at the top and 280 - 120 = 160 at the bottom.
        panel.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -120f), new Vector2(-80f, -560f));
        var viewport = ThemedUI.Node(panel.Transform, "Viewport");
        // The 190 at the bottom clears the command row, which occupies 40 to 160 above the panel's
        // lower edge.
        viewport.Rect().Stretch(30, 190, 30, 30);
        viewport.AddComponent<RectMask>();
        var content = ThemedUI.Node(viewport.Transform, "Content");
        // Anchored and pivoted at the bottom, to match the label's lower-left alignment and the
        // scroll position 0 that shows the newest lines.
        content.Rect().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 2000f));
        var log = content.AddComponent<Label>();
        log.Font = TypeScale.Regular;
        log.FontSize = TypeScale.Caption;
        log.WordWrap = true;
        log.Alignment = TextAnchor.LowerLeft;
        log.RaycastTarget = false;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content.Rect();
        scroll.Viewport = viewport.Rect();
        scroll.Horizontal = false;

        var field = ThemedUI.Panel(panel.Transform, "CommandField", Palette.Surface, 28);
        // Leaves 30 free on the left and 290 on the right, where the run button takes the span
        // from 230 to 30.
        field.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(-130f, 40f), new Vector2(-320f, 120f));
        var input = field.SceneObject.AddComponent<TextInput>();
        var inputText = ThemedUI.Text(field.Transform, "Text", "", TypeScale.Body, Palette.TextPrimary, alignment: TextAnchor.MiddleLeft);
        inputText.RectTransform.Stretch(30, 0, 30, 0);
        input.TextComponent = inputText;
        var enter = LocalizedLabel.Bind(ThemedUI.PrimaryButton(panel.Transform, "EnterButton", "", view.EnterCommand), "DEBUG_RUN");
        ((RectTransform)enter.Transform).Place(new Vector2(1f, 0f), new Vector2(-30f, 100f), new Vector2(200f, 120f), new Vector2(1f, 0.5f));

        view.logText = log;
        view.logScrollRect = scroll;
        view.commandInput = input;
        view.consolePanel = panel.SceneObject;
        // Starts hidden to agree with showConsole, which is false by default.
        panel.SceneObject.SetActive(false);
        return view.SceneObject;
    }
}
