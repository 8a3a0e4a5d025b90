using Zephyrdune.Game.UI.Localization;
using System.Globalization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Gameplay.Hud;

/// <summary>
/// The run's HUD over the game view: the PERFECT and GREAT status, the combo, the tap-to-play hint and, after a miss
/// nothing absorbed, the five-second revive offer (a rewarded video, or a free revive in the tutorial play).
/// </summary>
public sealed class GeneralHUD : UIView
{
    public const float REWARD_TIMER = 5f;
    public const float STATUS_TIME = 0.6f;

    public enum STATE
    {
        EMPTY = 0,
        NORMAL = 1,
        REVIVE = 2,
    }

    public SceneObject? Content;
    public Label? statusLabel;
    public SceneObject? ReviveGroup;
    public Button? videoButton;
    public SceneObject? ReviveButtonObject;
    public SceneObject? ReviveNoAdButtonObject;
    public SceneObject? NoThankBtn;
    public Image? circularProgression;
    public Label? Timer;
    public Label? comboLabel;
    public SceneObject? tapHint;
    public bool noAds;
    public bool isWatchingAd;
    public bool videoAvailable;
    public Action<bool>? resumeFromDeadEvent;
    public STATE state = STATE.EMPTY;
    public float ticker;
    public int lastTicker;
    public float statusTicker = STATUS_TIME;
    public Vector3 statusPosition;

    /// <summary>Where the HUD asks for videos; the hub unless a test sets another.</summary>
    public IRunServices Services => RunServices.Current;

    /// <summary>
    /// Kestrel's offer: a video that fails ends the run (Skyvault keeps its offer open for another try), and a watched
    /// one is reported as the analytics event "revive_offer".
    /// </summary>
    public bool loseOnFailedVideo;

    public const string REVIVE_EVENT = "revive_offer";

    public static void Register() => Templates.Register(Skyvault.Game.HUD_PATH, Create);

    /// <summary>The same HUD under the Kestrel path, with that mode's video rules.</summary>
    public static void RegisterKestrel() => Templates.Register(Kestrel.Game.HUD_PATH, CreateKestrel);

    public static SceneObject CreateKestrel()
    {
        var root = Create();
        root.Name = "KestrunHUD";
        root.GetComponent<GeneralHUD>()!.loseOnFailedVideo = true;
        return root;
    }

    public void TriggerRunning() => SetState(STATE.NORMAL);

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        SetState(STATE.NORMAL);
    }

    public void SetState(STATE next)
    {
        if (next == state)
            return;
        state = next;
        switch (next)
        {
            case STATE.NORMAL:
                if (ReviveGroup is { ActiveSelf: true })
                    ReviveGroup.SetActive(false);
                break;
            case STATE.REVIVE:
                ticker = REWARD_TIMER;
                lastTicker = (int)REWARD_TIMER;
                isWatchingAd = false;
                if (Timer is not null)
                    Timer.Text = "5";
                if (circularProgression is not null)
                    circularProgression.FillAmount = 1f;
                ReviveGroup?.SetActive(true);
                if (noAds)
                {
                    NoThankBtn?.SetActive(true);
                }
                else
                {
                    var ready = Services.IsRewardedVideoReady();
                    OnRewardedVideoReady(ready);
                    if (NoThankBtn is not null && NoThankBtn.ActiveSelf == ready)
                        NoThankBtn.SetActive(!ready);
                }
                break;
        }
    }

    public void ActiveReviveScreen() => SetState(STATE.REVIVE);

    public void SetNoAds(bool value)
    {
        noAds = value;
        ReviveButtonObject?.SetActive(!value);
        ReviveNoAdButtonObject?.SetActive(value);
    }

    public void SetVisibility(bool visibility)
    {
        if (Content is not null && Content.ActiveSelf != visibility)
            Content.SetActive(visibility);
    }

    public void SetStatusPosition(float x, float y, float z) => statusPosition = new Vector3(x, y, z);

    public void TriggerPerfect() => ShowStatus("PERFECT", Palette.Primary);

    public void TriggerGreat() => ShowStatus("GREAT", Palette.Accent);

    public void ShowCombo(int combo)
    {
        if (comboLabel is null)
            return;
        comboLabel.Text = ComboText(combo);
        comboLabel.SceneObject.SetActive(true);
    }

    private static string[] comboTexts = [];

    /// <summary>"x" and the combo; the texts are made a block at a time and kept, so a landing does not build a string.</summary>
    public static string ComboText(int combo)
    {
        if (combo < 0)
            return "x" + combo.ToString(CultureInfo.InvariantCulture);
        if (combo >= comboTexts.Length)
        {
            var grown = new string[Math.Max(256, combo + 1 > comboTexts.Length * 2 ? combo + 1 : comboTexts.Length * 2)];
            comboTexts.CopyTo(grown, 0);
            for (var i = comboTexts.Length; i < grown.Length; i++)
                grown[i] = "x" + i.ToString(CultureInfo.InvariantCulture);
            comboTexts = grown;
        }
        return comboTexts[combo];
    }

    public void HideCombo() => comboLabel?.SceneObject.SetActive(false);

    public void SetTapHint(bool visible)
    {
        if (tapHint is not null && tapHint.ActiveSelf != visible)
            tapHint.SetActive(visible);
    }

    public void OnReviveButton()
    {
        if (state != STATE.REVIVE)
            return;
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        if (noAds)
        {
            isWatchingAd = true;
            OnRewardedVideoCallback(true);
            return;
        }
        if (!Services.IsRewardedVideoReady())
            return;
        isWatchingAd = true;
        Services.ShowRewardedVideo(OnRewardedVideoCallback);
    }

    public void OnCancelRevive()
    {
        if (state != STATE.REVIVE)
            return;
        resumeFromDeadEvent?.Invoke(false);
        SetState(STATE.NORMAL);
    }

    public void OnRewardedVideoCallback(bool success)
    {
        if (success)
        {
            if (loseOnFailedVideo)
                TrackingManager.Instance.SendEvent(REVIVE_EVENT);
            resumeFromDeadEvent?.Invoke(true);
            SetState(STATE.NORMAL);
        }
        else if (loseOnFailedVideo && state == STATE.REVIVE)
        {
            resumeFromDeadEvent?.Invoke(false);
            SetState(STATE.NORMAL);
        }
        isWatchingAd = false;
    }

    /// <summary>The video button's look: full colour when a video can be shown, dimmed otherwise.</summary>
    public void OnRewardedVideoReady(bool available)
    {
        if (noAds || ReviveButtonObject is not { ActiveInHierarchy: true })
            return;
        videoAvailable = available;
        if (ReviveButtonObject.GetComponent<CanvasGroup>() is { } group)
            group.Alpha = available ? 1f : 0.5f;
    }

    /// <summary>One frame of the offer's countdown and of the status pop.</summary>
    public void Step(float dt)
    {
        StepStatus(dt);
        if (state != STATE.REVIVE || !(ticker > 0) || isWatchingAd)
            return;
        // The video button follows the video while the offer is up: one that becomes ready lights it, one that goes away dims it.
        if (!noAds && Services.IsRewardedVideoReady() != videoAvailable)
            OnRewardedVideoReady(!videoAvailable);
        ticker -= dt;
        if (MathF.Ceiling(ticker) < lastTicker)
        {
            lastTicker--;
            if (lastTicker <= 3 && NoThankBtn is { ActiveSelf: false })
                NoThankBtn.SetActive(true);
            if (Timer is not null)
                Timer.Text = Math.Max(lastTicker, 0).ToString(CultureInfo.InvariantCulture);
        }
        var fill = ticker / REWARD_TIMER;
        if (circularProgression is not null)
            circularProgression.FillAmount = MathF.Max(fill, 0);
        if (fill < 0)
            OnCancelRevive();
    }

    protected override void Update()
    {
        base.Update();
        Step(Clock.DeltaTime);
        if (state == STATE.NORMAL && !noAds && ReviveButtonObject is { ActiveInHierarchy: true })
        {
            var ready = Services.IsRewardedVideoReady();
            if (ready != videoAvailable)
                OnRewardedVideoReady(ready);
        }
    }

    private void ShowStatus(string text, Color color)
    {
        if (statusLabel is null)
            return;
        statusLabel.Text = text;
        statusLabel.Color = color;
        statusTicker = 0;
        statusLabel.SceneObject.SetActive(true);
    }

    // The status pops in larger, settles and fades out.
    private void StepStatus(float dt)
    {
        if (statusLabel is null || statusTicker >= STATUS_TIME)
            return;
        statusTicker += dt;
        var f = Math.Clamp(statusTicker / STATUS_TIME, 0, 1);
        var scale = 1.4f - 0.4f * MathF.Min(1, f * 4);
        statusLabel.RectTransform.LocalScale = new Vector3(scale, scale, 1);
        statusLabel.Color = statusLabel.Color.WithAlpha(f < 0.6f ? 1 : 1 - (f - 0.6f) / 0.4f);
        if (statusTicker >= STATUS_TIME)
            statusLabel.SceneObject.SetActive(false);
    }

    /// <summary>The HUD template, in the theme: status and combo under the score, the tap hint, and the revive offer's popup.</summary>
    public static SceneObject Create()
    {
        var root = new SceneObject("VaultrunHUD", new RectTransform());
        root.Rect().Stretch();
        var hud = root.AddComponent<GeneralHUD>();
        // The HUD lies over the game view, which stays shown beneath it.
        hud.isFullscreen = false;

        var content = ThemedUI.Node(root.Transform, "Content");
        content.Rect().Stretch();
        hud.Content = content;
        hud.statusLabel = ThemedUI.Text(content.Transform, "Status", "", TypeScale.Title, Palette.Primary, bold: true);
        // Status, combo and the tap hint sit below the character, where no tile ahead of it is drawn. They are placed from
        // the top, as the course is: an ad banner's strip lifts the layer's bottom, not the course.
        var below = new Vector2(0.5f, 1f);
        hud.statusLabel.RectTransform.Place(below, new Vector2(0, -1520), new Vector2(700, 90));
        hud.statusLabel.SceneObject.SetActive(false);
        hud.comboLabel = ThemedUI.Text(content.Transform, "Combo", "", TypeScale.Display, Palette.TextPrimary, bold: true);
        hud.comboLabel.RectTransform.Place(below, new Vector2(0, -1650), new Vector2(500, 110));
        hud.comboLabel.SceneObject.SetActive(false);
        // The hint on a dark pill under the start tile and the pointing hand: white on the bright tile did not read.
        var hint = ThemedUI.Panel(content.Transform, "TapToPlay", Palette.Backdrop, 48);
        hint.RaycastTarget = false;
        hint.RectTransform.Place(below, new Vector2(0, -1640), new Vector2(760, 96));
        var hintText = LocalizedLabel.Bind(ThemedUI.Text(hint.Transform, "Label", "", TypeScale.Heading, Palette.TextPrimary, bold: true), "HUD_TAP_TO_PLAY");
        hintText.RectTransform.Stretch();
        hud.tapHint = hint.SceneObject;
        hud.tapHint.SetActive(false);

        var group = ThemedUI.Node(root.Transform, "ReviveGroup");
        group.Rect().Stretch();
        hud.ReviveGroup = group;
        var panel = ThemedUI.Popup(group.Transform, new Vector2(860, 900), "RevivePanel");
        LocalizedLabel.Bind(ThemedUI.Text(panel.Transform, "Title", "", TypeScale.Title, Palette.TextPrimary, bold: true), "HUD_CONTINUE")
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(760, 90));
        var ringTrack = ThemedUI.Node(panel.Transform, "Ring").AddComponent<Image>();
        ringTrack.Sprite = ThemeSprites.Circle;
        ringTrack.Color = Palette.SurfaceSunken;
        ringTrack.RaycastTarget = false;
        ringTrack.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(280, 280));
        var ring = ThemedUI.Node(ringTrack.Transform, "Fill").AddComponent<Image>();
        ring.Sprite = ThemeSprites.Circle;
        ring.Color = Palette.Primary;
        ring.Type = Image.ImageType.Filled;
        ring.FillMethod = Image.FillMethodKind.Radial360;
        ring.FillAmount = 1f;
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        var hole = ThemedUI.Node(ringTrack.Transform, "Hole").AddComponent<Image>();
        hole.Sprite = ThemeSprites.Circle;
        hole.Color = Palette.Surface;
        hole.RaycastTarget = false;
        hole.RectTransform.Stretch(30, 30, 30, 30);
        hud.circularProgression = ring;
        hud.Timer = ThemedUI.Text(ringTrack.Transform, "Timer", "5", TypeScale.Display, Palette.TextPrimary, bold: true);
        hud.Timer.RectTransform.Stretch();

        var video = LocalizedLabel.Bind(ThemedUI.PrimaryButton(panel.Transform, "ReviveButton", "", hud.OnReviveButton), "HUD_WATCH_VIDEO");
        video.SceneObject.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(700, ThemedUI.ButtonHeight));
        video.SceneObject.AddComponent<CanvasGroup>();
        hud.videoButton = video;
        hud.ReviveButtonObject = video.SceneObject;
        var free = LocalizedLabel.Bind(ThemedUI.PrimaryButton(panel.Transform, "ReviveNoAdButton", "", hud.OnReviveButton), "HUD_REVIVE_FREE");
        free.SceneObject.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(700, ThemedUI.ButtonHeight));
        free.SceneObject.SetActive(false);
        hud.ReviveNoAdButtonObject = free.SceneObject;
        var no = LocalizedLabel.Bind(ThemedUI.SecondaryButton(panel.Transform, "NoThankButton", "", hud.OnCancelRevive), "HUD_NO_THANKS");
        no.SceneObject.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(700, ThemedUI.ButtonHeight));
        hud.NoThankBtn = no.SceneObject;
        group.SetActive(false);
        return root;
    }
}
