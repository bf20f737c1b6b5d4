/*
 * Serves the console's redeem page: a GET loads the lists, and two form posts pay or refuse one
 * request through the desk. A post that succeeds is recorded in the operator changes and then
 * redirects to a GET, whose done code picks the notice, so reloading the page does not repeat the
 * post. A post that ends in CoinRefused redraws the page in place, with the error and the
 * refusal's status.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Threemill.Server.Coins;
using Threemill.Server.Redeem;

namespace Threemill.Server.Operator.Pages;

/// <summary>
/// Open redeem requests with their evidence, their payout (the same one as the mark-paid command) or refusal, and
/// the latest paid ones.
/// </summary>
public sealed class RedeemModel(RedeemDesk desk, OperatorChanges changes, TimeProvider clock) : PageModel
{
    public const int PaidShown = 50;

    public IReadOnlyList<FilingEvidence> Open { get; private set; } = [];
    public DateTimeOffset Now { get; private set; }
    public IReadOnlyList<PaidFiling> Paid { get; private set; } = [];
    public string? Done { get; private set; }
    public string? Error { get; private set; }

    public async Task OnGetAsync(string? done)
    {
        await LoadAsync();
        // The address carries only a code, and an unknown or missing one shows no notice, so text
        // from the query never reaches the page.
        Done = done switch
        {
            "paid" => "Marked paid: the payout is in the player's ledger and the request has left the open list.",
            "refused" => "Refused: the coins are back on the player's balance, and the player sees the reason.",
            _ => null,
        };
    }

    public async Task<IActionResult> OnPostPaidAsync(long id)
    {
        try
        {
            var paid = await desk.MarkPaidAsync(id);
            // Comes after the desk call because the entry is built from its result; a CoinRefused
            // from the desk skips it.
            await changes.RecordAsync($"marked request {paid.Id} of {paid.Name} paid: {paid.Amount} coins to wallet {paid.Paytmid} (account {paid.UserId}); ledger: {paid.Reference}");
        }
        catch (CoinRefused refused)
        {
            return await Failed("Not marked paid: ", refused);
        }
        return Redirect(OperatorConsole.Path + "/redeem?done=paid");
    }

    public async Task<IActionResult> OnPostRefuseAsync(long id, string? reason)
    {
        try
        {
            var refused = await desk.RefuseAsync(id, reason);
            await changes.RecordAsync($"refused request {refused.Id} of {refused.Name} ({refused.Amount} coins back, account {refused.UserId}); ledger: {refused.Reference}");
        }
        catch (CoinRefused refused)
        {
            return await Failed("Not refused: ", refused);
        }
        return Redirect(OperatorConsole.Path + "/redeem?done=refused");
    }

    /// <summary>An account's age in whole days, as the operator reads it beside a request.</summary>
    public static string Age(DateTimeOffset created, DateTimeOffset now)
    {
        // Part days are dropped: 47 hours is 1.96 days and reads "1 day old", 23 hours reads "0
        // days old".
        var days = (int)Math.Floor((now - created).TotalDays);
        return days == 1 ? "1 day old" : $"{days} days old";
    }

    private async Task<IActionResult> Failed(string what, CoinRefused refused)
    {
        // A post starts with empty lists, so they are loaded here before the page is drawn again.
        await LoadAsync();
        Error = what + refused.Refusal.Message + ".";
        Response.StatusCode = refused.Refusal.Status;
        return Page();
    }

    private async Task LoadAsync()
    {
        Now = clock.GetUtcNow();
        Open = await desk.OpenAsync();
        Paid = desk.Paid(PaidShown);
    }
}
