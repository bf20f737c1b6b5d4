/*
 * Pins the exact JSON text that ToJson writes and how FromJson treats escaped, unknown, missing
 * and mistyped members, so a change in member order, spacing or escaping fails here.
 */
using Threemill.Economy;

namespace Threemill.Tests.Economy;

/// <summary>The player record's JSON: compact, in member order, read by name.</summary>
public sealed class userdetailsTests
{
    [Fact]
    public void The_record_is_written_compactly_in_member_order()
    {
        // The JSON puts coin before email, while the constructor takes email first; paytmid has no
        // argument and is written as 0.
        Assert.Equal("{\"name1\":\"a\",\"coin\":0,\"email\":\"b\",\"coinvalue\":0,\"paytmid\":0}", new userdetails("a", "b", 0, 0).ToJson());
        Assert.Equal("{\"name1\":\"\",\"coin\":-20,\"email\":\"\",\"coinvalue\":50,\"paytmid\":0}", new userdetails("", "", -20, 50).ToJson());
    }

    [Theory]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("tab\tnew\nline\r", "\"tab\\tnew\\nline\\r\"")]
    [InlineData("\u0001\u001f", "\"\\u0001\\u001f\"")]
    [InlineData("Zoë ☃ 😀", "\"Zoë ☃ 😀\"")]
    public void Strings_use_the_standard_escapes_and_read_back_the_same(string name, string quoted)
    {
        var json = new userdetails(name, "e", 1, 2).ToJson();
        // The quoted value carries its own surrounding quotes, so none are added here.
        Assert.Equal("{\"name1\":" + quoted + ",\"coin\":1,\"email\":\"e\",\"coinvalue\":2,\"paytmid\":0}", json);
        var back = userdetails.FromJson(json);
        Assert.Equal(name, back.name1);
        // Writing the record again also catches a loss in the members that the name check does not
        // cover.
        Assert.Equal(json, back.ToJson());
    }

    [Fact]
    public void Unknown_members_are_ignored_as_in_the_administrator_record()
    {
        // The nested bob object has its own email and a text paytmid, which must not reach the
        // outer record.
        var admin = userdetails.FromJson("{\"name1\":\"\",\"coin\":0,\"email\":\"\",\"coinvalue\":75,\"paytmid\":0,"
            + "\"refferels\":{\"AbCdE\":\"AbCdEfGh\"},\"bob\":{\"email\":\"b@example.com\",\"paytmid\":\"w\",\"coins\":600}}");
        Assert.Equal(75, admin.coinvalue);
        Assert.Equal(0, admin.coin);
    }

    /// <summary>
    /// Nothing is converted: "12" does not become 12, nor 1.5 become 1. 99999999999 exceeds the int
    /// maximum of 2147483647, so coin stays 0 instead of wrapping or throwing.
    /// </summary>
    [Theory]
    [InlineData("{}", "", 0, "", 0)]
    [InlineData("{\"coin\":100}", "", 100, "", 0)]
    [InlineData("{\"email\":\"x@example.com\",\"name1\":\"late\"}", "late", 0, "x@example.com", 0)]
    [InlineData("{\"coin\":\"12\",\"name1\":5,\"coinvalue\":1.5}", "", 0, "", 0)]
    [InlineData("{\"coin\":99999999999}", "", 0, "", 0)]
    public void Missing_or_mistyped_members_keep_their_defaults(string json, string name, int coin, string email, int coinvalue)
    {
        var record = userdetails.FromJson(json);
        Assert.Equal((name, coin, email, coinvalue, 0), (record.name1, record.coin, record.email, record.coinvalue, record.paytmid));
    }

    [Fact]
    public void The_constructor_takes_name_email_coin_and_coin_value_in_that_order()
    {
        // Four different values expose swapped arguments, which the compiler would accept between
        // two strings or two ints.
        var record = new userdetails("na", "emai", 3, 4);
        Assert.Equal(("na", "emai", 3, 4, 0), (record.name1, record.email, record.coin, record.coinvalue, record.paytmid));
    }
}
