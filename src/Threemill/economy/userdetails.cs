using System.Globalization;
using System.Text;
using System.Text.Json;
using Threemill.Platform;

namespace Threemill.Economy;

/// <summary>
/// One player's record under "users" in the cloud database. Its JSON is compact with the members in field order,
/// so a record written and read back is the same text; reading goes by member name, ignores members that are not
/// fields here (the administrator record's referral map and redeem requests) and leaves missing ones at their defaults.
/// </summary>
public sealed class userdetails
{
    public string name1 = "";
    public int coin;
    public string email = "";
    public int coinvalue;
    public int paytmid;

    public userdetails(string na, string emai, int coin1, int coinva)
    {
        name1 = na;
        email = emai;
        coin = coin1;
        coinvalue = coinva;
    }

    public string ToJson()
    {
        var to = new StringBuilder("{\"name1\":");
        JsonText.Quote(to, name1 ?? "");
        to.Append(",\"coin\":").Append(coin.ToString(CultureInfo.InvariantCulture));
        to.Append(",\"email\":");
        JsonText.Quote(to, email ?? "");
        to.Append(",\"coinvalue\":").Append(coinvalue.ToString(CultureInfo.InvariantCulture));
        to.Append(",\"paytmid\":").Append(paytmid.ToString(CultureInfo.InvariantCulture));
        return to.Append('}').ToString();
    }

    /// <summary>Parses a node's raw JSON; a member of the wrong type keeps its default like a missing one.</summary>
    public static userdetails FromJson(string json)
    {
        var record = new userdetails("", "", 0, 0);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return record;
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var value = member.Value;
            switch (member.Name)
            {
                case "name1" when value.ValueKind == JsonValueKind.String: record.name1 = value.GetString()!; break;
                case "email" when value.ValueKind == JsonValueKind.String: record.email = value.GetString()!; break;
                case "coin" when value.TryInt(out var n): record.coin = n; break;
                case "coinvalue" when value.TryInt(out var n): record.coinvalue = n; break;
                case "paytmid" when value.TryInt(out var n): record.paytmid = n; break;
            }
        }
        return record;
    }
}

static class JsonElementInts
{
    public static bool TryInt(this JsonElement value, out int n)
    {
        n = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out n);
    }
}
