using Zephyrdune.Game.UI.Views;
using Zephyrdune.Game.UI.Localization;
using System.Collections;
using System.Globalization;
using System.Numerics;
using GameData.Beatmaps;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Gameplay.Authoring.Vaultrun;
using Zephyrdune.Game.Gameplay.Beatmaps;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Gameplay.Authoring;

/// <summary>
/// The level-authoring scene the desktop opens for one song: the song's Skyvault beatmap as tap markers labelled with
/// their times on a display that scrolls with the music through the authoring frame. Sizes are canvas units.
/// </summary>
public static class AuthoringScene
{
    public const string SceneName = "Authoring";

    /// <summary>Canvas units per second of music.</summary>
    public const float Speed = 320f;
    public const float FrameWidth = 900f;
    public const float FrameHeight = 1400f;

    /// <summary>Opens the scene for the song's beatmap ("skyvault_normal.txt" unless named).</summary>
    public static void Open(string songName, string? beatmapName = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(songName);
        var beatmap = string.IsNullOrWhiteSpace(beatmapName) ? "skyvault_normal.txt" : beatmapName;
        SceneManager.Register(SceneName, _ => Build(songName, beatmap));
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>Builds the scene's objects; the loader fills the display once the song is read.</summary>
    public static SceneObject Build(string songName, string beatmapName)
    {
        if (ABundleMgr.Instance is null)
            new SceneObject("ABundleMgr").AddComponent<ABundleMgr>();
        // The tool opens without the hub, so without its language load.
        GameTexts.EnsureLoaded();
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        ThemedUI.Background(canvas.Transform);

        var title = ThemedUI.Text(canvas.Transform, "Title", songName + " · " + beatmapName, TypeScale.Title, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(1000f, 80f));
        var status = LocalizedLabel.Bind(ThemedUI.Text(canvas.Transform, "Status", "", TypeScale.Body, Palette.TextSecondary), "AUTHORING_LOADING");
        status.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(1000f, 60f));

        // The frame's base line sits low on the screen; markers scroll down onto it.
        var stage = ThemedUI.Node(canvas.Transform, "Stage");
        stage.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(FrameWidth, FrameHeight), new Vector2(0.5f, 0f));
        stage.AddComponent<RectMask>();
        var display = ThemedUI.Node(stage.Transform, "Display");
        display.Rect().Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        var frame = ThemedUI.Node(canvas.Transform, "Frame");
        frame.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(FrameWidth, FrameHeight), new Vector2(0.5f, 0f));

        var music = new SceneObject("Music").AddComponent<AudioSource>();
        var editor = canvas.AddComponent<LevelEditor>();
        editor.Enabled = false;
        editor.display = display.Transform;
        editor.nodes = display.Transform;
        editor.Music = music;
        editor.speed = Speed;
        editor.MaxSize = FrameWidth;
        editor.Height = FrameHeight;
        editor.ShowTime = true;
        editor.NodePrefab = TapMarker;
        editor.LongPrefab = HoldMarker;
        frame.AddComponent<AuthoringFrame>().editor = editor;

        var loader = canvas.AddComponent<AuthoringLoader>();
        loader.songName = songName;
        loader.beatmapName = beatmapName;
        loader.editor = editor;
        loader.status = status;
        return canvas;
    }

    /// <summary>A tap marker: a gold disc with its time beside it.</summary>
    public static SceneObject TapMarker()
    {
        var root = new SceneObject("TapTile", new RectTransform());
        root.Rect().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(56f, 56f));
        var disc = root.AddComponent<Image>();
        disc.Sprite = ThemeSprites.Circle;
        disc.Color = Palette.Primary;
        disc.RaycastTarget = false;
        var tile = root.AddComponent<LevelTile>();
        tile.l_time = TimeLabel(root.Transform);
        return root;
    }

    /// <summary>A hold marker: two connectors whose start points reach up the hold, a bar between them, its time beside it.</summary>
    public static SceneObject HoldMarker()
    {
        var root = new SceneObject("HoldTile", new RectTransform());
        root.Rect().Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(56f, 56f));
        var bar = ThemedUI.Panel(root.Transform, "Body", Palette.Accent, 28);
        bar.RaycastTarget = false;
        bar.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(56f, 56f));
        var tile = root.AddComponent<HoldTile>();
        var connectors = new PointConnects[2];
        for (int i = 0; i < 2; i++)
        {
            var connector = ThemedUI.Node(root.Transform, "Connector" + i).AddComponent<PointConnects>();
            connector.StartPoint = ThemedUI.Node(connector.Transform, "Start").Transform;
            connector.EndPoint = ThemedUI.Node(connector.Transform, "End").Transform;
            connector.Transform.LocalPosition = new Vector3(i == 0 ? -28f : 28f, 0f, 0f);
            connectors[i] = connector;
        }
        tile.Points = connectors;
        tile.l_time = TimeLabel(root.Transform);
        root.AddComponent<HoldBody>().body = bar.RectTransform;
        return root;
    }

    private static Label TimeLabel(Transform parent)
    {
        var label = ThemedUI.Text(parent, "Time", "", TypeScale.Caption, Palette.TextSecondary, alignment: TextAnchor.MiddleLeft);
        label.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(16f, 0f), new Vector2(220f, 40f), new Vector2(0f, 0.5f));
        label.SceneObject.SetActive(false);
        return label;
    }
}

/// <summary>Reads the song's beatmap and clip, lays the markers out on the display and starts the editor.</summary>
public sealed class AuthoringLoader : Behaviour
{
    public string songName = "";
    public string beatmapName = "";
    public LevelEditor? editor;
    public Label? status;
    public readonly List<SceneObject> markers = new();

    /// <summary>The load's error, or null.</summary>
    public string? error;

    public bool IsLoaded { get; private set; }

    protected override void Start() => StartRoutine(LoadRoutine());

    private IEnumerator LoadRoutine()
    {
        var reader = new SkyvaultBeatmapReader();
        AudioClip? clip = null;
        yield return SongBeatmapLoader.Load(reader, songName, beatmapName, c => clip = c, e => error = e.Message);
        if (clip is null || editor is null)
        {
            error ??= "The song could not be loaded";
            Log.Error("Authoring: " + error);
            if (status is not null)
            {
                var shown = error;
                LocalizedLabel.Bind(status, () => shown);
                status.Color = Palette.Danger;
            }
            yield break;
        }
        Place(reader.nodes.Select(n => n.timer), editor);
        editor.Music!.Clip = clip;
        editor.totalTile = markers.Count;
        var count = markers.Count;
        if (status is not null)
            LocalizedLabel.Bind(status, () => GameTexts.Format("AUTHORING_TILES", ("n", count)));
        IsLoaded = true;
        editor.Enabled = true;
    }

    /// <summary>One tap marker per tile time, at its time's height on the display, labelled with the time as written.</summary>
    public void Place(IEnumerable<string> times, LevelEditor target)
    {
        if (target.display is null || target.NodePrefab is null)
            return;
        foreach (var text in times)
        {
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var time))
                continue;
            var marker = Templates.Instantiate(target.NodePrefab, target.display);
            marker.Transform.LocalPosition = new Vector3(0f, time * target.speed, 0f);
            if (target.ShowTime)
                marker.GetComponent<LevelTile>()?.SetTimePosition(text);
            markers.Add(marker);
        }
    }
}

/// <summary>Draws the authoring frame: the base line and both sides, open at the top, in the theme's warning colour.</summary>
public sealed class AuthoringFrame : Graphic
{
    public LevelEditor? editor;
    public float thickness = 4f;

    public AuthoringFrame() => RaycastTarget = false;

    public override void Populate(UIDrawContext context)
    {
        if (editor is null)
            return;
        var rect = RectTransform.Rect;
        // The frame's origin is the middle of the stage's base line.
        var origin = new Vector2(rect.X + rect.Width / 2f, rect.Y);
        foreach (var (from, to) in editor.FrameLines())
            context.DrawLine(origin + new Vector2(from.X, from.Y), origin + new Vector2(to.X, to.Y), thickness, Palette.Danger);
    }
}

/// <summary>Keeps a hold marker's bar on its quad: from the lower to the upper corners the connectors give.</summary>
public sealed class HoldBody : Behaviour
{
    public RectTransform? body;

    protected override void LateUpdate()
    {
        if (body is null || GetComponent<HoldTile>() is not { } tile)
            return;
        var quad = tile.QuadVertices();
        // The connectors reach along z in the tile's own frame; on the flat display that reach is drawn upwards.
        var length = MathF.Max(quad[0].Z, quad[1].Z);
        body.SizeDelta = new Vector2(MathF.Abs(quad[1].X - quad[0].X) + 56f, MathF.Max(56f, length + 56f));
    }
}
