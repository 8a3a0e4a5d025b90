using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.UI.Localization;

/// <summary>Adds and removes the auto-loaders' refresh on the scene's language-changed list, when the scene has one.</summary>
internal static class LanguageChangeHook
{
    public static void Add(Action refresh)
    {
        if (EventListener.Instance is { } listener)
            listener.LanguageChangedEvents += refresh;
    }

    public static void Remove(Action refresh)
    {
        if (EventListener.Instance is { } listener)
            listener.LanguageChangedEvents -= refresh;
    }
}
