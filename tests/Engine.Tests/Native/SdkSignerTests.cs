namespace Engine.Tests.Native;

/// <summary>What the SDK key signs: tokens bound to their account and expiry, receipts bound to their order, product and price.</summary>
public sealed class SdkSignerTests
{
    private static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private static readonly DateTimeOffset Now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    [Theory]
    [InlineData("10001", 60, null)]
    [InlineData("10001", 1, null)]
    [InlineData("10001", 0, "the token has expired")]
    [InlineData("10001", -60, "the token has expired")]
    public void A_token_is_good_until_its_expiry(string uid, int secondsLeft, string? why)
    {
        var signer = new SdkSigner(Key);
        Assert.Equal(why, signer.CheckToken(uid, signer.IssueToken(uid, Now.AddSeconds(secondsLeft)), Now));
    }

    public static TheoryData<string, string> BadTokens()
    {
        var signer = new SdkSigner(Key);
        string good = signer.IssueToken("10001", Now.AddHours(1));
        string later = (Now.AddHours(2).ToUnixTimeSeconds()).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new TheoryData<string, string>
        {
            { "", "the token is malformed" },
            { "abc", "the token is malformed" },
            { ".abc", "the token is malformed" },
            { "-5." + good.Split('.')[1], "the token is malformed" },
            { later + "." + good.Split('.')[1], "the token is not signed for this account" },
            { good + "0", "the token is not signed for this account" },
            { good.ToUpperInvariant(), "the token is not signed for this account" },
            { signer.IssueToken("10002", Now.AddHours(1)), "the token is not signed for this account" },
            { new SdkSigner(Key.Reverse().ToArray()).IssueToken("10001", Now.AddHours(1)), "the token is not signed for this account" },
        };
    }

    [Theory]
    [MemberData(nameof(BadTokens))]
    public void A_token_changed_in_any_part_or_made_with_another_key_is_refused(string token, string why) =>
        Assert.Equal(why, new SdkSigner(Key).CheckToken("10001", token, Now));

    [Theory]
    [InlineData("GO1", "coins_600", "600", true)]
    [InlineData("GO2", "coins_600", "600", false)]
    [InlineData("GO1", "coins_3000", "600", false)]
    [InlineData("GO1", "coins_600", "6000", false)]
    // Parts are length-prefixed: moving a character from one part to the next gives another signature.
    [InlineData("GO1c", "oins_600", "600", false)]
    public void A_receipt_holds_for_its_own_order_product_and_price_only(string order, string product, string price, bool valid)
    {
        var signer = new SdkSigner(Key);
        Assert.Equal(valid, signer.VerifyReceipt(order, product, price, signer.SignReceipt("GO1", "coins_600", "600")));
    }

    [Theory]
    [InlineData("zz")]
    [InlineData("0102")]
    public void A_key_setting_that_is_not_hexadecimal_or_too_short_is_refused(string hex) =>
        Assert.Throws<ArgumentException>(() => SdkSigner.FromSetting(hex));

    [Fact]
    public void A_key_setting_signs_as_its_key_and_no_setting_gives_a_random_key()
    {
        string token = new SdkSigner(Key).IssueToken("1", Now.AddHours(1));
        Assert.Null(SdkSigner.FromSetting(Convert.ToHexString(Key)).CheckToken("1", token, Now));
        Assert.NotNull(SdkSigner.FromSetting(null).CheckToken("1", token, Now));
        Assert.NotNull(SdkSigner.FromSetting("").CheckToken("1", token, Now));
    }
}
