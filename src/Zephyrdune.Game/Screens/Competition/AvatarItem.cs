/*
 * Joins a player's photo, whose loading and release it leaves to AvatarBinding, with an outline
 * coloured by whether the player is the user.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Screens.Menu;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>A small photo of a player with an outline that marks the player themself (the friends beside a song row).</summary>
public class AvatarItem : Behaviour, IAvatarItem
{
    public const int PLAYER_COLOR_ID = 0;
    public const int OTHERS_COLOR_ID = 1;

    public Image? avatar;
    public Image? Outline;
    /// <summary>
    /// Indexed by the two colour ids, so it needs at least two entries.
    /// </summary>
    public Color[] outlineColors = [Color.White, Color.White];
    private bool _isPlayer;
    private AvatarBinding? _binding;

    /// <summary>
    /// Created on first use; the lambda reads avatar at each call, so a picture assigned later is
    /// still found.
    /// </summary>
    private AvatarBinding Binding => _binding ??= new AvatarBinding(() => avatar);

    public bool IsPlayer
    {
        get => _isPlayer;
        set
        {
            _isPlayer = value;
            if (Outline is not null)
                Outline.Color = outlineColors[value ? PLAYER_COLOR_ID : OTHERS_COLOR_ID];
        }
    }

    public void SetIsPlayer(bool isPlayer) => IsPlayer = isPlayer;

    public void SetupAvatar(string userId, string photoUrl) => Binding.SetupAvatar(userId, photoUrl);

    /// <summary>
    /// Uses the field, so an item never set up creates no binding here.
    /// </summary>
    protected override void OnDestroy() => _binding?.Release();
}
