using System.Collections;
using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Authoring.Vaultrun;

/// <summary>Scrolls the marker display down with the song, so each marker crosses the frame's base line at its time.</summary>
public sealed class LevelEditor : Behaviour
{
    /// <summary>Seconds before the song starts, to let the author settle.</summary>
    public const float StartDelaySeconds = 2f;

    public Transform? display;
    public AudioSource? Music;

    /// <summary>Display units per second of music.</summary>
    public float speed;

    /// <summary>Width and height of the authoring frame.</summary>
    public float MaxSize = 10f;
    public float Height = 10f;

    // Authoring settings kept with the scene; the scrolling does not read them.
    public SaveLevel? saved;
    public TextAsset? tilesNote;
    public Transform? nodes;
    public Func<SceneObject>? NodePrefab;
    public Func<SceneObject>? LongPrefab;
    public bool ShowTime;
    public float limitTilesPerSeconds;
    public bool AutoPosition;
    public float pitch = 2f;
    public int totalTile;

    /// <summary>True once the song has started and until it stops.</summary>
    public bool IsScrolling { get; private set; }

    protected override void Start() => StartRoutine(ScrollRoutine());

    /// <summary>The frame, open at the top: the base line and the two sides up to <see cref="Height"/>, in the editor's local units.</summary>
    public (Vector3 From, Vector3 To)[] FrameLines()
    {
        var left = new Vector3(-MaxSize / 2f, 0f, 0f);
        var right = new Vector3(MaxSize / 2f, 0f, 0f);
        return [(left, right), (left, left + new Vector3(0f, Height, 0f)), (right, right + new Vector3(0f, Height, 0f))];
    }

    public IEnumerator ScrollRoutine()
    {
        yield return new WaitForSeconds(StartDelaySeconds);
        if (Music is null)
            yield break;
        Music.Play();
        while (!Music.IsPlaying)
            yield return null;
        IsScrolling = true;
        float last = 0f;
        while (Music.IsPlaying)
        {
            var now = Music.Time;
            if (display is not null)
            {
                // Down along the display's own y axis, as far as the music moved since the last frame.
                var down = Vector3.Transform(-Vector3.UnitY, display.LocalRotation);
                display.LocalPosition += down * ((now - last) * speed);
            }
            last = now;
            yield return null;
        }
        IsScrolling = false;
    }
}
