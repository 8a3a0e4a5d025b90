using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Tests.UI;

/// <summary>A fresh tree, a headless host and a screen canvas to build UI objects under.</summary>
public abstract class CanvasTestBase : ContextTestBase
{
    protected CanvasTestBase()
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "zephyrdune-ui-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(DataRoot, "data"));
        Directory.CreateDirectory(Path.Combine(DataRoot, "streaming"));
        Host = new HeadlessHost(new EngineOptions
        {
            DataPath = Path.Combine(DataRoot, "data"),
            StreamingAssetsPath = Path.Combine(DataRoot, "streaming"),
        });
        Log.SetSinks(LogSink);
        CanvasObject = new SceneObject("Canvas", new RectTransform());
        CanvasObject.AddComponent<Canvas>();
    }

    protected HeadlessHost Host { get; }

    protected string DataRoot { get; }

    protected SceneObject CanvasObject { get; }

    /// <summary>A UI object under <paramref name="parent"/> (the canvas when none).</summary>
    protected SceneObject Ui(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent((parent ?? CanvasObject).Transform, false);
        return o;
    }

    protected static RectTransform Rect(SceneObject o) => (RectTransform)o.Transform;

    protected static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The texts drawn in the last frame.</summary>
    protected List<string> DrawnTexts()
    {
        var texts = new List<string>();
        var list = Host.LastDrawList;
        if (list is null)
            return texts;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind == DrawCommandKind.Text && c.Text is not null)
                texts.Add(c.Text);
        }
        return texts;
    }

    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
        try
        {
            Directory.Delete(DataRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
