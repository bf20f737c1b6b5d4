using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Threemill.Server.Operator.Pages;

/// <summary>Finds players by e-mail address, display name or user id.</summary>
public sealed class PlayersModel(PlayerDirectory directory) : PageModel
{
    public string Query { get; private set; } = "";

    public IReadOnlyList<PlayerRow> Found { get; private set; } = [];

    public void OnGet(string? q)
    {
        Query = q?.Trim() ?? "";
        Found = directory.Search(Query);
    }
}
