namespace Zephyrdune.Game.App;

/// <summary>The top bar view, as the hub finds it on its layer.</summary>
public interface ITopBarView
{
}
