/*
 * Gathers the figures for the console's first page afresh on each GET, from the tree, the room
 * registry, the match and coin services and the change log. OnGet fills the properties for the
 * page to show and changes nothing itself.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Threemill.Server.Coins;
using Threemill.Server.Rooms;
using Threemill.Server.Tree;

namespace Threemill.Server.Operator.Pages;

/// <summary>Players, rooms and matches now; matches and coin operations in the last hour; the ledger audit; recent console changes.</summary>
public sealed class GlanceModel(TreeService tree, AdminRecord admin, RoomRegistry rooms, CoinMatches matches, CoinService coins,
    OperatorChanges changes, TimeProvider clock) : PageModel
{
    public int Players { get; private set; }
    public int Connected { get; private set; }
    public int Rooms { get; private set; }
    public long OpenMatches { get; private set; }
    public long HourMatches { get; private set; }
    public IReadOnlyList<OperationCount> HourOperations { get; private set; } = [];
    public IReadOnlyList<AuditFinding> Findings { get; private set; } = [];
    public IReadOnlyList<(DateTimeOffset At, string Change)> Changes { get; private set; } = [];
    public string Checked { get; private set; } = "";

    public void OnGet()
    {
        // Read once, so the hour's matches, the hour's operations and the displayed check time
        // share one instant.
        var now = clock.GetUtcNow();
        // Without a users node the count stays 0. The administrator's own record lies under the
        // same node, so it is left out of the players.
        if (tree.Read(["users"]) is { } users)
        {
            using var json = JsonDocument.Parse(users);
            Players = json.RootElement.EnumerateObject().Count(m => m.Name != admin.UserId);
        }
        Connected = rooms.connectionCount;
        Rooms = rooms.roomCount;
        (OpenMatches, HourMatches) = matches.Counts(now.AddHours(-1));
        HourOperations = coins.OperationsSince(now.AddHours(-1));
        Findings = coins.Audit();
        Checked = OperatorChanges.Stamp(now);
        Changes = changes.Latest(20);
    }
}
