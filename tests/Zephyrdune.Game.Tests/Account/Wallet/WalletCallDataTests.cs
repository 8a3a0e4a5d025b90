/*
 * Pins the pure conversions behind the wallet: call data for token transfers and balance reads,
 * 256-bit words, typed amounts, and the texts shown for balances and transfers. Expected values
 * are written out in full instead of being computed, so an error in padding, letter case or
 * rounding shows as a plain difference. The transfer cases run through both the game's encoder and
 * the shared ChainJson, which must agree because client and server code each build such data. Only
 * the last test needs a chain object, and it uses an in-memory one.
 */
using System.Numerics;
using Zephyrdune.Game.Account;
using Zephyrdune.Platform.Wallet.Shared;

namespace Zephyrdune.Game.Tests.Account.Wallet;

public sealed class WalletCallDataTests
{
    /// <summary>
    /// A 20-byte address is 40 hex digits and a word is 64, so 24 zeros go in front.
    /// </summary>
    private const string Zeros24 = "000000000000000000000000";

    /// <summary>
    /// The amounts are scaled by the decimals first: 5 * 10^18 is 0x4563918244f40000, 1 with 0
    /// decimals stays 1, and 1000 * 10^6 = 10^9 is 0x3b9aca00. The third address is in mixed case
    /// and has to come out in lower case.
    /// </summary>
    [Theory]
    // Five tokens of 18 decimals to an address whose first byte is ff: the address word keeps its 40 digits unchanged.
    [InlineData("0xff00000000000000000000000000000000000abc", 5, 18,
        "0xa9059cbb" + Zeros24 + "ff00000000000000000000000000000000000abc" + "0000000000000000000000000000000000000000000000004563918244f40000")]
    [InlineData("0x00000000000000000000000000000000000000ff", 1, 0,
        "0xa9059cbb" + Zeros24 + "00000000000000000000000000000000000000ff" + "0000000000000000000000000000000000000000000000000000000000000001")]
    [InlineData("0xAbCdEf0000000000000000000000000000000001", 1000, 6,
        "0xa9059cbb" + Zeros24 + "abcdef0000000000000000000000000000000001" + "000000000000000000000000000000000000000000000000000000003b9aca00")]
    public void The_transfer_call_data_is_the_selector_and_two_words(string to, int amount, int decimals, string expected)
    {
        var data = WalletTransfers.GenerateTransferData(to, WalletTransfers.GetFinalAmount(amount, decimals));

        Assert.Equal(expected, data);
        // 2 for the 0x prefix, then 8 digits of selector and two words of 64: 8 + 128 = 136.
        Assert.Equal(2 + 136, data.Length);
        Assert.Equal(expected, ChainJson.TransferData(to, amount * BigInteger.Pow(10, decimals)));
    }

    [Theory]
    [InlineData("0x5B38Da6a701c568545dCfcB03FcB875f56beddC4", "0x70a08231" + Zeros24 + "5b38da6a701c568545dcfcb03fcb875f56beddc4")]
    [InlineData("0x0000000000000000000000000000000000000000", "0x70a08231" + Zeros24 + "0000000000000000000000000000000000000000")]
    public void The_balance_call_data_is_the_selector_and_the_owner_word(string owner, string expected) =>
        Assert.Equal(expected, ChainJson.BalanceOfData(owner));

    /// <summary>
    /// The same digits mean different numbers with and without the prefix: 0x10 gives 16, while 10
    /// would give ten. The last case is 2^256 - 1, the largest value that fits, and fills all 64
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("5000000000000000000", "0000000000000000000000000000000000000000000000004563918244f40000")]
    [InlineData("0x10", "0000000000000000000000000000000000000000000000000000000000000010")]
    [InlineData("0", "0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("115792089237316195423570985008687907853269984665640564039457584007913129639935", "ffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffffff")]
    public void A_word_reads_hex_after_0x_and_decimal_otherwise(string value, string word) => Assert.Equal(word, WalletTransfers.EncodeValue(value));

    /// <summary>
    /// One below the range, exactly 2^256 and so one above it, and text with a letter but no 0x.
    /// ThrowsAny accepts any exception type, so only the refusal is fixed here, not its kind.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("115792089237316195423570985008687907853269984665640564039457584007913129639936")]
    [InlineData("12a")]
    public void A_value_that_is_no_unsigned_256_bit_number_is_refused(string value) =>
        Assert.ThrowsAny<Exception>(() => WalletTransfers.EncodeValue(value));

    /// <summary>
    /// The fraction is dropped, not rounded to nearest: 12.7 tokens show as 12, and 999 units at 3
    /// decimals, which is 0.999, show as 0.
    /// </summary>
    [Theory]
    [InlineData("2500000000000000000", 18, "TKN", "2 TKN")]
    [InlineData("12700000000000000000", 18, "TKN", "12 TKN")]
    [InlineData("0", 18, "TKN", "0 TKN")]
    [InlineData("999", 3, "ZDT", "0 ZDT")]
    public void The_balance_shows_whole_tokens_rounded_down(string balance, int decimals, string symbol, string text) =>
        Assert.Equal(text, WalletTransfers.BalanceText(BigInteger.Parse(balance), decimals, symbol));

    /// <summary>
    /// The range is 1 to 100 inclusive. 0 and 101 are numbers outside it, while 99999999999 does
    /// not fit an int and is therefore reported as not a number. Surrounding spaces and a leading
    /// plus are accepted.
    /// </summary>
    [Theory]
    [InlineData("", null, WalletAmount.EmptyKey)]
    [InlineData("   ", null, WalletAmount.EmptyKey)]
    [InlineData("abc", null, WalletAmount.NotNumberKey)]
    [InlineData("1.5", null, WalletAmount.NotNumberKey)]
    [InlineData("0", null, WalletAmount.OutOfRangeKey)]
    [InlineData("101", null, WalletAmount.OutOfRangeKey)]
    [InlineData("99999999999", null, WalletAmount.NotNumberKey)]
    [InlineData(" 42 ", 42, "")]
    [InlineData("+1", 1, "")]
    [InlineData("100", 100, "")]
    public void An_amount_is_taken_only_when_it_is_a_whole_number_in_range(string text, int? value, string errorKey)
    {
        var amount = WalletAmount.Read(text, 1, 100);

        Assert.Equal(value, amount.Value);
        Assert.Equal(errorKey, amount.ErrorKey);
    }

    /// <summary>
    /// Unlike the balance text, this keeps the whole fraction down to the last unit and drops
    /// trailing zeros, so 7 * 10^18 shows as 7.
    /// </summary>
    [Theory]
    [InlineData("1500000000000000000", 18, "1.5")]
    [InlineData("7000000000000000000", 18, "7")]
    [InlineData("1", 18, "0.000000000000000001")]
    [InlineData("1234567", 6, "1.234567")]
    [InlineData("5", 0, "5")]
    public void The_send_card_shows_an_amount_in_the_tokens_own_decimals(string raw, int decimals, string shown) =>
        Assert.Equal(shown, Zephyrdune.Platform.Wallet.StandInWallet.WholeTokens(BigInteger.Parse(raw), decimals));

    /// <summary>
    /// Three ways to miss the transfer form: no data, another selector before the same two words,
    /// and the right selector with the amount word missing. Null tells the caller that no transfer
    /// was read.
    /// </summary>
    [Theory]
    [InlineData("0x")]
    [InlineData("0x095ea7b3" + Zeros24 + "ff00000000000000000000000000000000000abc" + "0000000000000000000000000000000000000000000000004563918244f40000")]
    [InlineData("0xa9059cbb" + Zeros24 + "ff00000000000000000000000000000000000abc")]
    public async Task A_call_that_is_not_a_token_transfer_is_shown_as_it_is(string data) =>
        Assert.Null(await Zephyrdune.Platform.Wallet.StandInWallet.ReadTransferAsync(new Zephyrdune.Tests.Support.FakeChain().ForWallet, "0x" + new string('7', 40), data));
}
