using System.Collections;
using System.Globalization;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.App;

/// <summary>The application hub: one persistent object that holds the build configuration and runs the start-up steps others hand it.</summary>
public sealed partial class GameApplication : SingletonPersistent<GameApplication>
{
    private List<Func<IEnumerator>>? _startLoadFunctions;

    /// <summary>The build configuration given to <see cref="Initialize"/>.</summary>
    public GameInfo? gameInfo;

    /// <summary>Raised by <see cref="Initialize"/> once the build configuration is stored.</summary>
    public event Action? OnInitialize;

    /// <summary>One-time set-up at start: the invariant culture for the main thread and for threads made later.</summary>
    public void Init()
    {
        var invariant = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = invariant;
        CultureInfo.CurrentUICulture = invariant;
        CultureInfo.DefaultThreadCurrentCulture = invariant;
        CultureInfo.DefaultThreadCurrentUICulture = invariant;
    }

    /// <summary>Stores the build configuration, then raises <see cref="OnInitialize"/>.</summary>
    public void Initialize(GameInfo gameInfo)
    {
        this.gameInfo = gameInfo;
        OnInitialize?.Invoke();
    }

    /// <summary>Raised by <see cref="SetUserID"/> with the device uid.</summary>
    public event Action<string>? OnSetVTUID;

    /// <summary>Tells the listeners the device uid, once the device identity is known.</summary>
    public void SetUserID(string VTUID) => OnSetVTUID?.Invoke(VTUID);

    /// <summary>The app token of the build configuration, or the empty text when none is set.</summary>
    public string GetVantoroToken() => gameInfo?.vantoroToken ?? "";

    /// <summary>Appends a routine to the start-load list, which the boot component runs once early at start.</summary>
    public void AddStartLoadFunction(Func<IEnumerator> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        (_startLoadFunctions ??= new List<Func<IEnumerator>>()).Add(func);
    }

    /// <summary>Runs the start-load routines one after another, each to its end, in the order added; then drops the list.</summary>
    public IEnumerator RunStartLoadFunctions()
    {
        var functions = _startLoadFunctions;
        if (functions is null)
            yield break;
        for (int i = 0; i < functions.Count; i++)
            yield return functions[i]();
        _startLoadFunctions = null;
    }
}
