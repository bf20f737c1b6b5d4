using System.Globalization;
using System.Text;
using Threemill.Server.Hosting;
using Threemill.Server.Tree;

namespace Threemill.Server.Operator;

/// <summary>
/// The console's two tree values, the update flag and the published coin value, written as the operator's
/// PUT /db writes them (the commands set-flag and set-coinvalue): the same access rules, the same tree write.
/// </summary>
public sealed class OperatorWrites(TreeService tree, DataRules rules, AdminRecord admin)
{
    public static readonly IReadOnlyList<string> UpdateFlag = [DbWire.UpdateFlag];

    public IReadOnlyList<string> CoinValue => ["users", admin.UserId, "coinvalue"];

    /// <summary>The node's raw JSON, or null when there is none.</summary>
    public string? Read(IReadOnlyList<string> path) => tree.Read(path);

    public async Task SetIntegerAsync(IReadOnlyList<string> path, long value)
    {
        var body = Encoding.UTF8.GetBytes(value.ToString(CultureInfo.InvariantCulture));
        var parsed = TreeValue.Parse(body, tree.Limits.MaxDepth - path.Count, tree.Limits.MaxKeyBytes);
        if (rules.WriteRefusal(Caller.Operator, path, parsed, ifAbsent: false) is { } refusal)
        {
            throw new ClientError(StatusCodes.Status403Forbidden, refusal);
        }
        await tree.WriteAsync(path, parsed).ConfigureAwait(false);
    }
}
