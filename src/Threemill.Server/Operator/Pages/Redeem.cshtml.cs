/*
 * Lists open and paid redeem requests and lets the operator mark one name's request paid. A
 * successful post pays through the desk, records the change and redirects to OnGet with done=paid,
 * so reloading the browser repeats a read and not the payout. A refused post draws the page
 * itself, with the refusal's message and status.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Threemill.Server.Coins;
using Threemill.Server.Redeem;

namespace Threemill.Server.Operator.Pages;

/// <summary>Open redeem requests with their payout (the same one as the mark-paid command), and the latest paid ones.</summary>
public sealed class RedeemModel(RedeemDesk desk, OperatorChanges changes) : PageModel
{
    public const int PaidShown = 50;

    public IReadOnlyList<OpenRequest> Open { get; private set; } = [];
    public IReadOnlyList<PaidFiling> Paid { get; private set; } = [];
    public string? Done { get; private set; }
    public string? Error { get; private set; }

    public void OnGet(string? done)
    {
        Load();
        Done = done == "paid" ? "Marked paid: the payout is in the player's ledger and the request has left the open list." : null;
    }

    public async Task<IActionResult> OnPostPaidAsync(string? name)
    {
        try
        {
            var paid = await desk.MarkPaidAsync(name ?? "");
            // Runs after the payout has gone through, so a failure here leaves the payout in place
            // without its line among the changes.
            await changes.RecordAsync($"marked the request of {paid.Name} paid: {paid.Amount} coins to wallet {paid.Paytmid} (account {paid.UserId}); ledger: {paid.Reference}");
        }
        catch (CoinRefused refused)
        {
            // OnGet does not run for a page returned from a post, so the lists must be loaded here
            // or they would show empty.
            Load();
            Error = "Not marked paid: " + refused.Refusal.Message + ".";
            Response.StatusCode = refused.Refusal.Status;
            return Page();
        }
        return Redirect(OperatorConsole.Path + "/redeem?done=paid");
    }

    private void Load()
    {
        Open = desk.Open();
        Paid = desk.Paid(PaidShown);
    }
}
