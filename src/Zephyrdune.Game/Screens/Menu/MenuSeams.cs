using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.Screens.Menu;

/// <summary>The cross-promotion service that fills or hides the song list's promotion slot.</summary>
public interface ICrossPromo
{
    void UpdateButton(SceneObject crossPromoButton, bool allowNativeAds);
}

/// <summary>A live 3D preview of the active character that the song list shows in its picture slot.</summary>
public interface ICharacterMenuDisplay
{
    Texture2D? RenderTexture { get; }

    void CreateCharacter(int characterId, int weaponId, int animationMode);

    /// <summary>Keeps the model shown between this preview's own renders, for a screen that shows it alone.</summary>
    void ForceVisible();
}

/// <summary>Hands out and takes back the character previews.</summary>
public interface ICharacterMenuDisplaySource
{
    ICharacterMenuDisplay? GetCharacterMenu3DDisplay(int width, int height);

    void RemoveCharacterMenu3DDisplay(ICharacterMenuDisplay display);
}

/// <summary>Where the home screens reach services that other screens provide; each stays unset (and its slot hidden or its
/// answer false) until that service exists.</summary>
public static class MenuSeams
{
    /// <summary>The cross-promotion service; the slot stays hidden without it.</summary>
    public static ICrossPromo? CrossPromo { get; set; }

    /// <summary>The character previews; the picture slot stays empty without them.</summary>
    public static ICharacterMenuDisplaySource? CharacterDisplays { get; set; }

    /// <summary>Whether the player has the subscription that unlocks every song and lifts the stamina limit.</summary>
    public static Func<bool>? IsVip { get; set; }

    internal static bool Vip() => IsVip?.Invoke() ?? false;
}
