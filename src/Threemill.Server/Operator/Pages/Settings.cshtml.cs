/*
 * Shows two published integers and lets the operator replace either one. Both post handlers go
 * through Set, which refuses a missing number, writes the new one, records old and new values, and
 * redirects to OnGet. Refusals reload the current values and return the page with the error's
 * status.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Threemill.Server.Hosting;

namespace Threemill.Server.Operator.Pages;

/// <summary>The update flag and the coin value published in the administrator record, each with its current value.</summary>
public sealed class SettingsModel(OperatorWrites writes, OperatorChanges changes) : PageModel
{
    public string? Flag { get; private set; }
    public string? CoinValue { get; private set; }
    public string? Done { get; private set; }
    public string? Error { get; private set; }

    public void OnGet(string? done)
    {
        Load();
        // These words must match the done argument each post handler gives Set; an unknown word
        // shows no message.
        Done = done switch
        {
            "flag" => "The update flag is set.",
            "coinvalue" => "The coin value is published.",
            _ => null,
        };
    }

    public Task<IActionResult> OnPostFlagAsync(long? value) => Set(OperatorWrites.UpdateFlag, DbWire.UpdateFlag, value, "flag");

    public Task<IActionResult> OnPostCoinvalueAsync(long? value) => Set(writes.CoinValue, "coinvalue", value, "coinvalue");

    private async Task<IActionResult> Set(IReadOnlyList<string> path, string name, long? value, string done)
    {
        // Null covers an absent field, and also text that does not bind to a long, such as "1.5".
        if (value is not { } number)
        {
            return Refused(ClientError.BadRequest("the value must be a whole number"));
        }
        // Must be read before the write, or the recorded change would show the new value on both
        // sides, as in "from 7 to 7" instead of "from 5 to 7".
        var before = writes.Read(path) ?? "not set";
        try
        {
            await writes.SetIntegerAsync(path, number);
        }
        catch (ClientError e)
        {
            return Refused(e);
        }
        await changes.RecordAsync($"set {name} from {before} to {number}");
        return Redirect($"{OperatorConsole.Path}/settings?done={done}");
    }

    private PageResult Refused(ClientError e)
    {
        Load();
        Error = "Not set: " + e.Message + ".";
        Response.StatusCode = e.Status;
        return Page();
    }

    private void Load()
    {
        Flag = writes.Read(OperatorWrites.UpdateFlag);
        CoinValue = writes.Read(writes.CoinValue);
    }
}
