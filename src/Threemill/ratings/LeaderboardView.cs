using System.Globalization;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Ratings;

/// <summary>
/// The leaderboard screen: the best players as the service ranks them, a page at a time, the player's own row
/// highlighted and its rank said below. Back leads to the profile screen.
/// </summary>
public sealed class LeaderboardView : Behaviour
{
    public const int PageSize = RatingWire.LeaderboardPage;

    public UiText?[] rank = new UiText?[PageSize], name = new UiText?[PageSize], rating = new UiText?[PageSize], games = new UiText?[PageSize];
    public GameObject?[] rows = new GameObject?[PageSize];
    /// <summary>The highlight behind each row, shown on the player's own.</summary>
    public GameObject?[] mine = new GameObject?[PageSize];
    /// <summary>"Loading...", nobody yet, or why the board could not be read.</summary>
    public UiText? status;
    /// <summary>The player's own place.</summary>
    public UiText? me;
    public GameObject? olderButton, newerButton;

    /// <summary>The page on show (from 1), once read.</summary>
    public LeaderPage? shown;
    LatestAnswer<LeaderPage>? answers;
    LatestAnswer<LeaderPage> Answers => answers ??= new(Device.Log, "leaderboard");

    public override void Start() => Load(1);

    public override void Update()
    {
        if (Answers.TakeAnswer() is { } page) Show(page);
        if (Answers.TakeFailure() is { } why && status is not null) status.Text = "The leaderboard could not be read: " + why;
        if (Device.Input.GetKey(Key.Back)) Device.LoadScreen(ScreenId.Profile);
    }

    public void next()
    {
        if (shown is { } p && p.Page < p.Pages) Load(p.Page + 1);
    }

    public void previous()
    {
        if (shown is { } p && p.Page > 1) Load(p.Page - 1);
    }

    public void back() => Device.LoadScreen(ScreenId.Profile);

    void Load(int page)
    {
        if (status is not null) status.Text = "Loading...";
        Answers.Ask(Device.Coins.LeaderboardAsync(page));
    }

    void Show(LeaderPage page)
    {
        shown = page;
        var uid = Device.Prefs.GetString(Keys.uservalue);
        for (var i = 0; i < PageSize; i++)
        {
            var row = i < page.Rows.Count ? page.Rows[i] : null;
            rows[i]?.SetActive(row is not null);
            if (row is null) continue;
            rank[i]!.Text = row.Rank.ToString(CultureInfo.InvariantCulture);
            name[i]!.Text = row.Name.Length > 0 ? row.Name : "(no name)";
            rating[i]!.Text = row.Shown;
            games[i]!.Text = row.Games.ToString(CultureInfo.InvariantCulture);
            mine[i]?.SetActive(row.Uid == uid);
        }
        if (status is not null) status.Text = page.Rows.Count == 0 ? "Nobody is ranked yet.\nIt takes 10 rated games and a steady rating." : "";
        if (me is not null) me.Text = page.Me is { } n ? $"You are ranked #{n.ToString(CultureInfo.InvariantCulture)}" : "You are not ranked yet";
        olderButton?.SetActive(page.Page < page.Pages);
        newerButton?.SetActive(page.Page > 1);
    }
}
