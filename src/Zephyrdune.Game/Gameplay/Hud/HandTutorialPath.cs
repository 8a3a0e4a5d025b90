/*
 * Runs the tutorial hand as a state machine: callers switch it through SetState, and Update
 * advances the current state frame by frame. Awake hides the hand and reads the path, which has to
 * be loaded before a show request can place the hand on its first point. A shown hand goes through
 * FADE_IN, PLAYING, FADE_OUT and WAIT back to FADE_IN, while a looping path of two or more points
 * stays in PLAYING. The fades and the wait share ticker; the glide has its own progress fields,
 * prepared by Reset followed by MoveToNextDestination.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Game.Gameplay.Hud;

/// <summary>The pointing hand that shows where to touch: it fades in at the first point, glides along the path, fades out, waits and starts again.</summary>
public sealed class HandTutorialPath : Behaviour
{
    public const float FADE_TIMER = 0.25f;

    public enum STATE
    {
        NONE = 0,
        HIDE = 1,
        SHOW = 2,
        FADE_IN = 3,
        FADE_OUT = 4,
        PLAYING = 5,
        WAIT = 6,
    }

    public Transform? displayTransform;
    public SpriteRenderer? handDisplay;
    public Transform? pointsRoot;
    public float waitTime = 0.5f;
    public float baseSpeed = 1f;
    public float handSize = 1f;
    public bool IsLoop;
    public Vector3[] points = [];
    public float ticker;
    public STATE state;
    /// <summary>
    /// The state Update enters when the running fade ends: PLAYING after a fade in, WAIT after a
    /// fade out.
    /// </summary>
    public STATE nextState;
    public Vector3 startPos;
    public Vector3 nextPos;
    public int currentIndex;
    public int pointCount;
    /// <summary>
    /// Progress over the path, of which each segment takes 1 / pointCount. With three points the
    /// first segment ends at 1/3 and the last at 2/3.
    /// </summary>
    public float deltaTicker;
    /// <summary>
    /// Covered share of the current segment; at 1 the next segment is loaded and the remainder
    /// carries over.
    /// </summary>
    public float segmentTicker;
    public float delta;
    public float oldDelta;
    public float speed = 1f;
    public Color displayColor = Color.White;
    public float startScale = 1f;
    public float nextScale = 1f;
    public float startAlpha = 1f;
    public float nextAlpha = 1f;

    private Transform HandTransform => handDisplay?.Transform ?? Transform;

    public void TriggerTutorial() => SetState(STATE.SHOW);

    public void Resume() => SetState(STATE.SHOW);

    public void Dismiss() => SetState(STATE.HIDE);

    /// <summary>Resets the path progress without moving the hand.</summary>
    public void Reset()
    {
        currentIndex = 0;
        delta = 0f;
        oldDelta = 0f;
        deltaTicker = 0f;
        segmentTicker = 0f;
        speed = baseSpeed;
    }

    public void SetState(STATE value)
    {
        if (value == state)
        {
            return;
        }
        state = value;
        switch (value)
        {
            case STATE.HIDE:
                (displayTransform ?? HandTransform).SceneObject.SetActive(false);
                break;
            case STATE.SHOW:
                // SHOW is only passed through. The state has just become SHOW, so the equality
                // check lets this nested call in, and a second TriggerTutorial restarts the fade
                // even during FADE_IN.
                SetState(STATE.FADE_IN);
                break;
            case STATE.FADE_IN:
                if (pointCount < 1)
                {
                    break;
                }
                HandTransform.LocalPosition = points[0];
                (displayTransform ?? HandTransform).SceneObject.SetActive(true);
                // The fade sets the alpha only from Update, so the hand is made transparent here
                // or it could appear with its old alpha.
                ApplyAlpha(0f);
                BeginFade(0f, 1f, 2f * handSize, handSize, STATE.PLAYING);
                break;
            case STATE.FADE_OUT:
                SetUpFadeOut();
                break;
            case STATE.PLAYING:
                Reset();
                // A path of fewer than two points has no segment to glide along, so the hand goes
                // straight on to fading out.
                if (!MoveToNextDestination())
                {
                    state = STATE.FADE_OUT;
                    SetUpFadeOut();
                }
                break;
            case STATE.WAIT:
                ticker = 0f;
                break;
        }
    }

    /// <summary>Reads the path: the local positions of the points root's children, in child order.</summary>
    public void InitPoints()
    {
        // These local positions are later assigned to the hand's own local position, so the points
        // root and the hand's parent must share one space for the path to line up. A missing root
        // gives an empty path.
        points = pointsRoot is null ? [] : pointsRoot.Children.Select(child => child.LocalPosition).ToArray();
        pointCount = points.Length;
    }

    /// <summary>
    /// Loads the next segment, or returns false at the end of the path. From index 0 the first call
    /// loads points[0] to points[1]; a length of 4 at baseSpeed 1 gives a speed of 0.25 path
    /// progress per second.
    /// </summary>
    public bool MoveToNextDestination()
    {
        if (pointCount < 2)
        {
            return false;
        }
        currentIndex++;
        if (currentIndex >= pointCount)
        {
            return false;
        }
        startPos = points[currentIndex - 1];
        nextPos = points[currentIndex];
        var distance = Vector3.Distance(startPos, nextPos);
        // Two points in one place are passed at once rather than dividing by zero.
        speed = distance > 0f ? baseSpeed / distance : float.MaxValue;
        return true;
    }

    /// <summary>
    /// Advances the progress by dt and eases along the current segment; the end of the path is
    /// reported by returning defaultPos. With two points 2 apart, baseSpeed 1 and dt 0.1,
    /// deltaTicker grows by 0.05 and segmentTicker by 0.1, which puts the hand 19 percent along.
    /// </summary>
    public Vector3 GetPosition(float dt, Vector3 defaultPos)
    {
        if (pointCount == 0)
        {
            return defaultPos;
        }
        if (pointCount == 1)
        {
            return points[0];
        }
        if (deltaTicker >= 1f)
        {
            return defaultPos;
        }
        deltaTicker = MathF.Min(deltaTicker + speed * dt, float.MaxValue);
        var lin = MathF.Min(deltaTicker, 1f);
        segmentTicker += (lin - oldDelta) * pointCount;
        oldDelta = delta = lin;
        if (segmentTicker < 0f)
        {
            segmentTicker = 0f;
        }
        // One long frame can cross several segments: each pass loads one and takes off 1, so 1.3
        // starts the next segment at 0.3.
        while (segmentTicker >= 1f)
        {
            if (!MoveToNextDestination())
            {
                return defaultPos;
            }
            segmentTicker -= 1f;
        }
        if (deltaTicker >= 1f)
        {
            deltaTicker -= 1f;
        }
        return new Vector3(EaseOutQuad(startPos.X, nextPos.X, segmentTicker), EaseOutQuad(startPos.Y, nextPos.Y, segmentTicker), EaseOutQuad(startPos.Z, nextPos.Z, segmentTicker));
    }

    /// <summary>
    /// Fast at first, then slowing to rest: 0 to 10 at value 0.5 gives 7.5.
    /// </summary>
    public static float EaseOutQuad(float start, float end, float value) => start + (end - start) * value * (2f - value);

    protected override void Awake()
    {
        if (handDisplay is not null)
        {
            displayColor = handDisplay.Color;
        }
        SetState(STATE.HIDE);
        InitPoints();
    }

    protected override void Update()
    {
        var dt = Clock.DeltaTime;
        switch (state)
        {
            case STATE.FADE_IN:
            case STATE.FADE_OUT:
                if (ticker < FADE_TIMER)
                {
                    var reached = ticker + dt >= FADE_TIMER;
                    // The cap makes t end at exactly 1, so the final alpha and scale are applied
                    // before the next state is entered.
                    ticker = MathF.Min(ticker + dt, FADE_TIMER);
                    var t = ticker / FADE_TIMER;
                    ApplyAlpha(EaseOutQuad(startAlpha, nextAlpha, t));
                    var scale = EaseOutQuad(startScale, nextScale, t);
                    HandTransform.LocalScale = new Vector3(scale, scale, scale);
                    if (reached)
                    {
                        SetState(nextState);
                    }
                }
                break;
            case STATE.WAIT:
                if (ticker < waitTime)
                {
                    ticker += dt;
                    if (ticker > waitTime)
                    {
                        SetState(STATE.FADE_IN);
                    }
                }
                break;
            case STATE.PLAYING:
                var current = HandTransform.LocalPosition;
                var next = GetPosition(dt, current);
                // GetPosition hands back the current position when the path is finished, so no
                // movement is read as the end.
                if (next != current)
                {
                    HandTransform.LocalPosition = next;
                }
                else if (IsLoop)
                {
                    Reset();
                    if (!MoveToNextDestination())
                    {
                        SetState(STATE.FADE_OUT);
                    }
                }
                else
                {
                    SetState(STATE.FADE_OUT);
                }
                break;
        }
    }

    private void SetUpFadeOut()
    {
        ApplyAlpha(1f);
        BeginFade(1f, 0f, handSize, 2f * handSize, STATE.WAIT);
    }

    private void BeginFade(float fromAlpha, float toAlpha, float fromScale, float toScale, STATE after)
    {
        ticker = 0f;
        startAlpha = fromAlpha;
        nextAlpha = toAlpha;
        startScale = fromScale;
        nextScale = toScale;
        nextState = after;
    }

    private void ApplyAlpha(float value)
    {
        displayColor = displayColor.WithAlpha(value);
        if (handDisplay is not null)
        {
            handDisplay.Color = displayColor;
        }
    }
}
