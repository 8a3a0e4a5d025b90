/*
 * Builds the canvas that the canvas benchmarks measure, and gives them helpers to find and count
 * its elements. Build makes a canvas with one grid beneath it and has Card fill that grid; Card
 * puts its parts together through Child and Text. CardCentres depends on that shape, since it
 * takes the grid to be the canvas's first child, and its results mean something only after a
 * layout pass. Card contents are worked out from the card number alone, so each build gives the
 * same scene.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Benchmarks.Engine;

/// <summary>A canvas of 2,000 UI elements, all on screen: a 10 × 20 grid of song cards of ten elements each.</summary>
internal static class CanvasScene
{
    public const int Cards = 200;
    /// <summary>
    /// Counts the card itself plus Art, Title, Artist, Play, Label, Stars, Score, Track and
    /// Progress. CanvasBenchmark checks the total of 200 × 10 + 1 for the grid, so adding or
    /// removing a part in Card means changing this too.
    /// </summary>
    public const int ElementsPerCard = 10;

    private static readonly Color Panel = new(0.12f, 0.14f, 0.22f);
    private static readonly Color Accent = new(0.98f, 0.62f, 0.20f);
    private static readonly Color Track = new(0.25f, 0.27f, 0.36f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.98f);

    /// <summary>Builds the canvas under a running engine.</summary>
    public static Canvas Build()
    {
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<CanvasScaler>();
        var canvas = canvasObject.AddComponent<Canvas>();
        var gridObject = new SceneObject("Grid", new RectTransform());
        gridObject.Transform.SetParent(canvasObject.Transform, false);
        var gridRect = (RectTransform)gridObject.Transform;
        gridRect.Stretch();
        var grid = gridObject.AddComponent<GridLayoutGroup>();
        // Ten columns take 10 × 104 + 9 × 2 = 1,058 units and twenty rows 20 × 92 + 19 × 4 =
        // 1,916, which just fits 1080 × 1920.
        grid.CellSize = new Vector2(104, 92);
        grid.Spacing = new Vector2(2, 4);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 10;
        // Made once and shared by all the cards, so their art draws from a single texture.
        var icon = Sprite.Create(Texture2D.Solid(32, 32, Color.White), name: "icon");
        for (int i = 0; i < Cards; i++)
            Card(gridRect, i, icon);
        return canvas;
    }

    /// <summary>Card centres in window pixels, once the layout has run.</summary>
    public static Vector2[] CardCentres(Canvas canvas)
    {
        // Child 0 is the grid, because Build parents nothing else to the canvas; points come back
        // in card order.
        var grid = canvas.Transform.GetChild(0);
        var points = new Vector2[grid.ChildCount];
        for (int i = 0; i < points.Length; i++)
            points[i] = ((RectTransform)grid.GetChild(i)).GetScreenRect().Center;
        return points;
    }

    private static void Card(RectTransform parent, int n, Sprite icon)
    {
        var card = Child(parent, "Card" + n, 0, 0, 104, 92);
        card.SceneObject.AddComponent<Image>().Color = Panel;
        var art = Child(card, "Art", -34, 24, 30, 30);
        var artImage = art.SceneObject.AddComponent<Image>();
        artImage.Sprite = icon;
        artImage.Color = Accent;
        Text(card, "Title", 14, 30, 64, 20, "Song " + n, 14);
        Text(card, "Artist", 14, 12, 64, 16, "Artist " + (n % 17), 11);
        var play = Child(card, "Play", -22, -14, 50, 22);
        play.SceneObject.AddComponent<Image>().Color = Accent;
        play.SceneObject.AddComponent<Button>();
        Text(play, "Label", 0, 0, 50, 22, "PLAY", 12);
        var badge = Child(card, "Stars", 30, -14, 24, 24);
        var stars = badge.SceneObject.AddComponent<Image>();
        stars.Color = Accent;
        stars.Type = Image.ImageType.Filled;
        stars.FillMethod = Image.FillMethodKind.Horizontal;
        // Steps through 0, 1/3, 2/3 and 1, so every fourth card has an empty fill.
        stars.FillAmount = (n % 4) / 3f;
        // Spreads scores of varied length without randomness: card 81 gives 99,954, card 82 wraps
        // to 1,189.
        Text(card, "Score", 0, -36, 90, 14, (n * 1234 % 99999).ToString("N0"), 10);
        var track = Child(card, "Track", 0, -44, 96, 4);
        track.SceneObject.AddComponent<Image>().Color = Track;
        var progress = Child(track, "Progress", 0, 0, 96, 4).SceneObject.AddComponent<Image>();
        progress.Color = Accent;
        progress.Type = Image.ImageType.Filled;
        // Runs from 0 to 1 over ten cards; card 0 is empty and card 9 full.
        progress.FillAmount = (n % 10) / 9f;
    }

    private static void Text(RectTransform parent, string name, float x, float y, float w, float h, string text, float size)
    {
        var label = Child(parent, name, x, y, w, h).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Ink;
        // Keeps labels out of hit tests, which leaves the images as targets.
        label.RaycastTarget = false;
    }

    private static RectTransform Child(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent, false);
        // The cast holds because the object was created with a RectTransform just above.
        var rt = (RectTransform)o.Transform;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>Number of UI elements (rect transforms) under the canvas.</summary>
    public static int CountElements(Transform t)
    {
        // Counts t itself, which is why the caller subtracts one for the canvas; a plain transform
        // adds nothing, but its children are still visited.
        int n = t is RectTransform ? 1 : 0;
        for (int i = 0; i < t.ChildCount; i++)
            n += CountElements(t.GetChild(i));
        return n;
    }
}
