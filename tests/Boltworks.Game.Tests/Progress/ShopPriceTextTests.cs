/*
 * Compares the complete strings built by ShopItem.PriceText and ShopScreen.WalletText, so a change
 * to wording, spacing or plural breaks a case. The two treat zero differently: a price leaves out
 * a zero currency and reads "free" when both are zero, while the wallet names both amounts.
 */
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine.Rendering;

namespace Boltworks.Game.Tests.Progress;

/// <summary>A shop row's price and the shop's wallet line, as the screen writes them.</summary>
public sealed class ShopPriceTextTests
{
    [Theory]
    [InlineData(0, 1, "1 gem")]
    [InlineData(0, 2, "2 gems")]
    [InlineData(1, 0, "1 coin")]
    [InlineData(60, 0, "60 coins")]
    [InlineData(0, 0, "free")]
    public void A_price_of_one_is_singular(int coins, int gems, string expected) =>
        Assert.Equal(expected, new ShopItem("test", ShopKind.SendBack, "Test", coins, gems, Color.FromHex("#FFFFFF")).PriceText);

    /// <summary>
    /// Single also fails if the catalogue lacks this id or holds it twice.
    /// </summary>
    [Fact]
    public void The_send_back_for_gems_costs_one_gem() =>
        Assert.Equal("1 gem", ShopCatalogue.Items.Single(i => i.Id == ShopCatalogue.SendBackForGemsId).PriceText);

    [Theory]
    [InlineData(535, 1, "You have 535 coins and 1 gem")]
    [InlineData(1, 0, "You have 1 coin and 0 gems")]
    public void The_wallet_line_counts_as_the_prices_do(int coins, int gems, string expected) =>
        Assert.Equal(expected, ShopScreen.WalletText(coins, gems));
}
