/*
 * Tests the debug functions from both sides of the DebugUids option: an account not listed there
 * is refused and left unchanged, while a listed one can change its tokens, items and stars. The
 * uid given to StartAsync decides which side a test is on.
 */
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.LocalCloud.Tests.Game;

public sealed class DebugFunctionTests
{
    [Fact]
    public async Task Debug_functions_refuse_accounts_off_the_debug_list()
    {
        await using var player = await GamePlayer.StartAsync(uid: "player", options: o => o.DebugUids = "tester");

        Assert.False((bool)(await player.CallAsync("checkDebugAccount", new { }))["valid"]!);
        // These functions report the refusal as code 8, whereas debugSetSongStar below throws, its
        // normal reply being the star count.
        Assert.Equal(8, await player.CodeAsync("debugAddToken", new { tokenType = "gem", tokenAmount = 1000 }));
        Assert.Equal(8, await player.CodeAsync("debugAddCharacter", new { id = 4 }));
        Assert.Equal(8, await player.CodeAsync("debugAddWeapon", new { id = 4 }));
        Assert.Equal(8, await player.CodeAsync("debugAddDance", new { id = 3 }));
        await Assert.ThrowsAsync<CloudFunctionException>(() => player.CallAsync("debugSetSongStar", new { songId = "SKYVAULT_Glasswing", star = 3 }));

        Assert.Equal(0, player.Token("gem"));
        Assert.Null(player.Read("characters"));
        Assert.Null(player.Read("song-results"));
    }

    [Fact]
    public async Task A_debug_account_adds_tokens_and_items_and_sets_stars()
    {
        await using var player = await GamePlayer.StartAsync(uid: "tester", options: o => o.DebugUids = "tester");

        Assert.True((bool)(await player.CallAsync("checkDebugAccount", new { }))["valid"]!);
        Assert.Equal(0, await player.CodeAsync("debugAddToken", new { tokenType = "coin", tokenAmount = 500 }));
        // 500 less 800 would be -300, but the balance stops at 0 and the call still succeeds.
        Assert.Equal(0, await player.CodeAsync("debugAddToken", new { tokenType = "coin", tokenAmount = -800 }));
        Assert.Equal(0, await player.CodeAsync("debugAddCharacter", new { id = 4 }));
        // Being listed does not lift the check of the id: 40 is refused with 1.
        Assert.Equal(1, await player.CodeAsync("debugAddWeapon", new { id = 40 }));
        Assert.Equal(3, (int)(await player.CallAsync("debugSetSongStar", new { songId = "SKYVAULT_Glasswing", star = 3 }))["star"]!);
        // A lower value replaces the higher one, so the total read below is 1, not 3 or 4.
        Assert.Equal(1, (int)(await player.CallAsync("debugSetSongStar", new { songId = "SKYVAULT_Glasswing", star = 1 }))["star"]!);

        Assert.Equal(0, player.Token("coin"));
        // Character ids count from 1, so id 4 is bit 3, which is 8.
        Assert.Equal("[8]", player.Read("characters")!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal(1, (int)player.Read("song-stars/s")!);
    }
}
