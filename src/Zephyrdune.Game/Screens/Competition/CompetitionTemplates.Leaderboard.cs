/*
 * Builds the song leaderboard screen in code: a strip of song tiles, a difficulty switch and a
 * board of ten reusable rows. RegisterLeaderboard hands BuildLeaderboardView to Templates under
 * the view's path; that method creates the view first, then fills its fields with the parts it
 * makes, because button handlers are methods of the view and its components. BuildSongLeaderboard
 * makes the board and its rows through BuildRow, while BuildSongTile is handed over as a function.
 * The default avatar is drawn once, kept in a static field and shared by the rows and
 * AvatarManager.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

public static partial class CompetitionTemplates
{
    /// <summary>
    /// The board gets a fixed array of this many row objects, made up front and reused, so a board
    /// can show no more entries than this without new rows.
    /// </summary>
    public const int LeaderboardRows = 10;
    /// <summary>
    /// Shared with the tournament list, its pinned own row and the end reward's row, so a change
    /// here moves those layouts too.
    /// </summary>
    public const float RowHeight = 118f;
    public const float TileWidth = 230f;

    private static Sprite? _defaultAvatar;

    private static void RegisterLeaderboard() => Templates.Register(LeaderboardView.TemplatePath, BuildLeaderboardView);

    /// <summary>The picture shown while a photo is missing: a head and shoulders in the theme's colours.</summary>
    public static Sprite DefaultAvatar => _defaultAvatar ??= MakeDefaultAvatar();

    /// <summary>
    /// Draws a 64 by 64 picture from two circles. The head has its centre at y 25.6 and radius 13;
    /// the shoulders' centre, y 65.28, lies below the last row, so only the top of that circle
    /// shows, from about y 41. The half added to dx makes the figure symmetric: x 0 gives -31.5 and
    /// x 63 gives 31.5.
    /// </summary>
    private static Sprite MakeDefaultAvatar()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        var back = Palette.Outline;
        var figure = Palette.TextSecondary;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Rows run top to bottom in the texture.
                float dx = x - size / 2f + 0.5f, hy = y - size * 0.4f, sy = y - size * 1.02f;
                var c = dx * dx + hy * hy <= 13f * 13f || dx * dx + sy * sy <= 24f * 24f ? figure : back;
                // Four bytes a pixel, row by row: x 32, y 26 starts at (26 * 64 + 32) * 4 = 6784.
                // The colour parts are scaled from 0..1 to 0..255, and alpha is fixed at 255.
                var i = (y * size + x) * 4;
                pixels[i] = (byte)(c.R * 255);
                pixels[i + 1] = (byte)(c.G * 255);
                pixels[i + 2] = (byte)(c.B * 255);
                pixels[i + 3] = 255;
            }
        }
        return Sprite.Create(new Texture2D(size, size, pixels), name: "DefaultAvatar");
    }

    /// <summary>
    /// Wires the whole screen and returns the view's object. The strip, the switch and the board
    /// are stacked by offsets below the top bar: 140 to 390, 410 to 510, and from 540 down, so a
    /// change of one height must move those after it.
    /// </summary>
    public static SceneObject BuildLeaderboardView()
    {
        // Set before any photo is asked for, since GetAvatar returns this picture after a failed
        // download; a default set earlier is kept.
        AvatarManager.Instance.defaultAvatar ??= DefaultAvatar;
        var view = ViewTemplate.Create<LeaderboardView>("LeaderboardView");
        var root = view.Transform;
        ThemedUI.Background(root);
        var back = ThemedUI.IconButton(root, "LeaderboardBack", IconAtlas.Back, () => UIManager.Instance?.PopView(UILayer.FOREGROUND), 104f);
        ((RectTransform)back.Transform).Place(new Vector2(0f, 1f), new Vector2(96f, -MenuTemplates.TopBarHeight - 70f), new Vector2(104f, 104f));
        var title = Loc(root, "Title", "LEADERBOARD_TITLE", TypeScale.Title, Palette.TextPrimary, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -MenuTemplates.TopBarHeight - 70f), new Vector2(700f, 90f));

        // The strip of the mode's songs.
        var strip = ThemedUI.Node(root, "SongStrip");
        var stripRect = strip.Rect();
        stripRect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), new Vector2(0, -MenuTemplates.TopBarHeight - 140f), new Vector2(-48f, 250f));
        strip.AddComponent<Image>().Color = Color.Clear;
        strip.AddComponent<RectMask>();
        var tiles = ThemedUI.Node(strip.Transform, "SongTiles").Rect();
        tiles.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var tileRow = tiles.SceneObject.AddComponent<HorizontalLayoutGroup>();
        tileRow.Spacing = 18f;
        // With child control off, tiles keep the size BuildSongTile gave them; the fitter below
        // then widens the row to its tiles, which gives the scroll its range.
        tileRow.ChildControlWidth = false;
        tileRow.ChildControlHeight = false;
        tileRow.ChildForceExpandWidth = false;
        tileRow.ChildAlignment = TextAnchor.MiddleLeft;
        tiles.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var stripScroll = strip.AddComponent<ScrollRect>();
        stripScroll.Content = tiles;
        stripScroll.Viewport = stripRect;
        stripScroll.Vertical = false;
        stripScroll.MovementType = ScrollRect.MovementKind.Elastic;
        view.songScrollView = stripScroll;
        view.SongParent = tiles;
        // A function, not an object: a call makes a new tile with its own components and handler.
        view.songItemPrefab = BuildSongTile;

        // The difficulty switch, in the look of the song list's mode switch.
        var difficulty = ThemedUI.Node(root, "DifficultyButtons");
        difficulty.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -MenuTemplates.TopBarHeight - 460f), new Vector2(640f, 100f));
        var track = ThemedUI.Panel(difficulty.Transform, "Track", Palette.SurfaceSunken, 50);
        track.RectTransform.Stretch();
        view.normalButton = MenuTemplates.ModeButton(difficulty.Transform, "NormalButton", "LEADERBOARD_NORMAL", 0f, view.TriggerNormalMode);
        view.hardButton = MenuTemplates.ModeButton(difficulty.Transform, "HardButton", "LEADERBOARD_HARD", 0.5f, view.TriggerHardMode);

        view.songLeaderboard = BuildSongLeaderboard(root);
        var error = Loc(root, "LeaderboardError", "LEADERBOARD_LOAD_ERROR", TypeScale.Body, Palette.Danger, bold: true);
        error.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120f), new Vector2(900f, 80f));
        // Error and empty messages share a place on the screen and start hidden; the view holds
        // both to show the one that applies.
        error.SceneObject.SetActive(false);
        view.errorObject = error.SceneObject;
        var empty = Loc(root, "LeaderboardEmpty", "LEADERBOARD_EMPTY", TypeScale.Body, Palette.TextSecondary, bold: true);
        empty.WordWrap = true;
        empty.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120f), new Vector2(860f, 160f));
        empty.SceneObject.SetActive(false);
        view.emptyObject = empty.SceneObject;
        return view.SceneObject;
    }

    /// <summary>
    /// The outline is drawn first and the face lies over it, inset by 6, so a rim of 6 stays
    /// visible and can be recoloured through the tile's colours.
    /// </summary>
    public static SceneObject BuildSongTile()
    {
        var obj = new SceneObject("LBSongItem", new RectTransform());
        obj.Rect().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(TileWidth, 240f));
        var element = obj.AddComponent<LayoutElement>();
        element.PreferredWidth = TileWidth;
        element.PreferredHeight = 240f;
        var outline = ThemedUI.Panel(obj.Transform, "Outline", Palette.Primary, 30);
        outline.RectTransform.Stretch();
        var face = ThemedUI.Panel(obj.Transform, "Face", Palette.Surface, 26);
        face.RectTransform.Stretch(6, 6, 6, 6);
        // Face and album ignore pointer hits, so a press lands on the outline, which is the
        // button's target graphic.
        face.RaycastTarget = false;
        var album = ThemedUI.Node(face.Transform, "Album").AddComponent<Image>();
        album.PreserveAspect = true;
        album.RaycastTarget = false;
        album.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -80f), new Vector2(140f, 140f));
        var name = ThemedUI.Text(face.Transform, "SongName", "", TypeScale.Caption, Palette.TextPrimary, bold: true);
        name.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0f), new Vector2(0, 12f), new Vector2(-16f, 56f));
        var tile = obj.AddComponent<LBSongItem>();
        tile.Album = album;
        tile.songName = name;
        tile.outline = outline;
        tile.colors = [Palette.Primary, Palette.Outline];
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = outline;
        button.OnClick.AddListener(tile.OnButtonPressed);
        obj.AddComponent<PressFeedback>();
        return obj;
    }

    /// <summary>
    /// Makes the panel with its name and rows, then the play and share buttons. The buttons hang on
    /// the parent, not on the panel, so hiding the panel leaves them visible.
    /// </summary>
    private static SongLeaderboard BuildSongLeaderboard(Transform parent)
    {
        var panel = ThemedUI.Panel(parent, "SongLeaderboard", Palette.Surface);
        panel.RectTransform.Stretch(40f, 230f, 40f, MenuTemplates.TopBarHeight + 540f);
        var board = panel.SceneObject.AddComponent<SongLeaderboard>();
        var name = ThemedUI.Text(panel.Transform, "SongName", "", TypeScale.Heading, Palette.TextPrimary, bold: true);
        name.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -54f), new Vector2(900f, 70f));
        board.songName = name;
        var rows = ThemedUI.Node(panel.Transform, "Rows");
        rows.Rect().Stretch(24f, 24f, 24f, 110f);
        var column = rows.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8f;
        column.ChildControlHeight = false;
        column.ChildControlWidth = true;
        column.ChildForceExpandHeight = false;
        var items = new LeaderboardItem[LeaderboardRows];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = BuildRow(rows.Transform).GetComponent<LeaderboardItem>()!;
            // Rows start hidden, so a board with fewer entries than rows shows no empty ones.
            items[i].SceneObject.SetActive(false);
        }
        board.items = items;

        // Play spans -390 to 90 around the screen's middle and share 110 to 390, which centres the
        // pair with a gap of 20.
        var play = ThemedUI.PrimaryButton(parent, "LeaderboardPlay", "", board.OnPlayButtonPressed);
        ((RectTransform)play.Transform).Place(new Vector2(0.5f, 0f), new Vector2(-150f, 120f), new Vector2(480f, ThemedUI.ButtonHeight));
        Relabel(play, "LEADERBOARD_PLAY");
        var share = ThemedUI.SecondaryButton(parent, "LeaderboardShare", "", board.OnShareButtonPressed);
        ((RectTransform)share.Transform).Place(new Vector2(0.5f, 0f), new Vector2(250f, 120f), new Vector2(280f, ThemedUI.ButtonHeight));
        Relabel(share, "LEADERBOARD_SHARE");
        return board;
    }

    /// <summary>
    /// Builds one score row for the song board, the tournament list, the pinned row and the end
    /// reward. Callers with a layout column keep this placement; others place the row again
    /// afterwards. Without a parent it stays a root object.
    /// </summary>
    public static SceneObject BuildRow(Transform? parent = null)
    {
        var obj = new SceneObject("LeaderboardItem", new RectTransform());
        if (parent is not null)
            obj.Transform.SetParent(parent, false);
        obj.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, RowHeight));
        obj.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var group = obj.AddComponent<CanvasGroup>();
        // The row starts fully transparent, so activating it is not enough to see it: the group,
        // passed on below as the animator, must have its alpha raised.
        group.Alpha = 0f;
        var outline = ThemedUI.Panel(obj.Transform, "Outline", Palette.Outline, 30);
        outline.RectTransform.Stretch();
        outline.RaycastTarget = false;
        var bg = ThemedUI.Panel(obj.Transform, "BG", Palette.SurfaceSunken, 26);
        bg.RectTransform.Stretch(4, 4, 4, 4);
        bg.RaycastTarget = false;
        var rank = ThemedUI.Text(obj.Transform, "Rank", "", TypeScale.Heading, Palette.TextSecondary, bold: true);
        rank.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(70f, 0), new Vector2(110f, 80f));
        var avatar = ThemedUI.Node(obj.Transform, "Avatar").AddComponent<Image>();
        avatar.Sprite = DefaultAvatar;
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        avatar.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(190f, 0), new Vector2(92f, 92f));
        var name = ThemedUI.Text(obj.Transform, "Name", "", TypeScale.Body, Palette.TextPrimary, bold: true, TextAnchor.MiddleLeft);
        name.RectTransform.Stretch(260f, 0, 300f, 0);
        var score = ThemedUI.Text(obj.Transform, "Score", "", TypeScale.Heading, Palette.Primary, bold: true, TextAnchor.MiddleRight);
        score.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-30f, 0), new Vector2(280f, 0));
        var row = obj.AddComponent<LeaderboardItem>();
        row.Name = name;
        row.Score = score;
        row.Rank = rank;
        row.Avatar = avatar;
        row.BG = bg;
        row.Outline = outline;
        // The three colour arrays are written in step: entry 0 is the plain look, entry 1 the look
        // with the primary-coloured name and outline. Keep two entries in each.
        row.BGColors = [Palette.SurfaceSunken, Palette.SecondaryShade];
        row.NameColors = [Palette.TextPrimary, Palette.Primary];
        row.OutlineColors = [Palette.Outline, Palette.Primary];
        row.animator = group;
        return obj;
    }
}
