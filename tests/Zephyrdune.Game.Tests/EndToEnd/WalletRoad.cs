using Zephyrdune.Engine;
using Zephyrdune.Game.Screens.Wallet;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Platform.Wallet;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>The steps a player takes with the wallet, with one finger and the keyboard: answering the wallet's cards and
/// typing amounts.</summary>
internal sealed class WalletRoad(IHost host, TouchDriver touch, Func<Func<bool>, bool> until, StandInWallet wallet)
{
    private static UIManager Views => UIManager.Instance!;

    /// <summary>Waits for the wallet's card of the request (not one still closing) and answers it with a tap on the button.</summary>
    public WalletApproval Answer(WalletApprovalKind kind, string button)
    {
        WalletApproval? asked = null;
        Assert.True(until(() => wallet.Pending is [{ } pending] && pending.Kind == kind && (asked = pending) is not null
            && Views.GetActiveView<WalletApprovalCard>(UILayer.OVERLAY_3)?.approval == pending && Views.IsReady() && TouchDriver.IsTappable(button)),
            $"The wallet did not ask ({kind}); it asks for {string.Join(", ", wallet.Pending.Select(p => p.Kind))}.");
        Assert.True(touch.TapUntilTaken(button, () => asked!.IsAnswered), $"The card's {button} did not answer.");
        return asked!;
    }

    /// <summary>Taps the field, deletes what it holds key by key and types the text.</summary>
    public void Type(string field, string text)
    {
        touch.Tap(field);
        var input = TouchDriver.Find(field)!.GetComponent<Zephyrdune.Engine.UI.TextInput>()!;
        while (input.Text.Length > 0)
        {
            Input.QueueKey(Key.Backspace, true);
            host.RunFrame();
            Input.QueueKey(Key.Backspace, false);
            host.RunFrame();
        }
        Input.QueueText(text);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(text, input.Text);
    }
}
