namespace Zephyrdune.Game.App;

/// <summary>The reference-counted busy overlay, as the hub uses it: one show per long operation, one hide at its end.</summary>
public interface IBusyOverlay
{
    bool IsVisible { get; }

    void Show();

    void Hide();
}
