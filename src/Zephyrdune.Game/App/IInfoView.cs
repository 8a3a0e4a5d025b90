namespace Zephyrdune.Game.App;

/// <summary>The generic information popup: a title, a text and one or two buttons; the texts are templates of the Context language.</summary>
public interface IInfoView
{
    void Init(string title, string content, string okStr, Action? okCallback, string? cancelStr, Action? cancelCallback);
}
