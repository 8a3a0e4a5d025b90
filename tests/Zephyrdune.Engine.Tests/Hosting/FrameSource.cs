namespace Zephyrdune.Engine.Tests.Hosting;

/// <summary>Draws what a window test gives it each frame.</summary>
internal sealed class FrameSource(Action<DrawList> draw) : IDrawSource
{
    public int DrawOrder => 0;

    public void Draw(DrawList list) => draw(list);
}
