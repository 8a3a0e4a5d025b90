namespace Zephyrdune.Game.App;

/// <summary>The bottom bar view, as the hub finds it on its layer.</summary>
public interface IBottomBarView
{
}
