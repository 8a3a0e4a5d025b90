/*
 * Gives UI tests a clean context tree and a canvas, and clears the tree again afterwards. The
 * constructor resets and initialises the static Context before it adds the canvas; derived tests
 * then hang objects below it with Ui, run frames on the host and read what was drawn through
 * DrawnTexts.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Tests.UI;

/// <summary>A fresh headless engine and tree, with a screen canvas to build UI objects under.</summary>
public abstract class CanvasTestBase : EngineTest
{
    protected CanvasTestBase()
    {
        // Context is static, so a tree left by an earlier test would otherwise carry over.
        Context.ResetForTests();
        Context.Init();
        CanvasObject = new SceneObject("Canvas", new RectTransform());
        CanvasObject.AddComponent<Canvas>();
    }

    protected MemoryLogSink LogSink => Lines;

    protected static Context Tree => Context.Root!;

    protected static Context Scratch => Context.Scratch!;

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
        // Without a draw list the result is empty, not null.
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
        // The base is disposed while the tree still exists, and only then is the tree removed.
        base.Dispose();
        Context.ResetForTests();
    }
}
