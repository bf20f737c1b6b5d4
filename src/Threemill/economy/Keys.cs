namespace Threemill.Economy;

/// <summary>
/// Every local preference key the game uses, with its one type. Screens hand each other nothing in
/// memory: what must outlive a screen or a restart is written under one of these.
/// </summary>
public static class Keys
{
    public const string uservalue = "uservalue";   // string: the signed-in player's user id
    public const string installid = "installid";   // string: this install's random id, sent when signing up or in
    public const string pot = "pot";               // int: 1 = signed in on this device
    public const string verif = "verif";           // int: 1 = a new account's record is still to be written
    public const string emailverif = "emailverif"; // string: the address that "verif" belongs to
    public const string approve = "approve";       // int: 1 = a record was created here (welcome reward allowed)
    public const string reff = "reff";             // string: the player's referral code
    public const string link = "link";             // string: the player's invite link
    public const string apply = "apply";           // int: 1 = a referral code was applied from this device
    public const string banner = "banner";         // int: 1 = the bottom banner was asked for since launch
    public const string offline = "offline";       // int: 1 = the offline game was entered since the home screen
    public const string activator = "activator";   // int: 1 matchmaking started, 3 took side 1, 5 was master
    public const string swapid = "swapid";         // int: this device's side in the current match
    public const string youlost = "youlost";       // int: 1 = a match's entry fee is still to be taken
    public const string rewaerset = "rewaerset";   // int: 1 = a win's 20 coins are still to be added
    public const string videoreward = "videoreward"; // int: 1 = a video's 5 coins are still to be added
    public const string rew = "rew";               // int: welcome reward 0 never offered, 1 offered, 2 collected
    public const string first = "first";           // int: 1 = re-read the balance after the welcome reward, 2 done

    // The offline game and the review; none of them touches coins.
    public const string lastmatch = "lastmatch";   // string: the last online match as this device saw it, see MoveRecord
    public const string offlinelevel = "offlinelevel"; // int: the computer's level last chosen (0 easy, 1 medium, 2 perfect)
    public const string offlineside = "offlineside";   // int: the side the player last chose (0 = never chosen: side 1)
    public const string offlineopen = "offlineopen";   // int: who opens: 0 the player, 1 the computer, 2 in turns
    public const string offlinenext = "offlinenext";   // int: in turns, 1 = the computer opens the next game

    /// <summary>int: games against the computer at <paramref name="level"/> that ended "won", "drawn" or "lost".</summary>
    public static string offlinestat(int level, string outcome) => $"offline.{level}.{outcome}";

    // The coin service's details of pending coin changes:
    public const string matchid = "matchid";       // string: the id of the last match the service started here
    public const string drawn = "drawn";           // int: 1 = a drawn match's fee is still to be asked back
    public const string matchend = "matchend";     // string: "{matchid}:lost" or ":interrupted", how the last match ended here
    public const string matchseat = "matchseat";   // string: "{matchid}|{room}|{player id}|{side}", the seat of a match still on
    public const string rejoining = "rejoining";   // int: 1 = the match screen loads for a match whose seat was taken back
    public const string givenside = "givenside";   // string: "{matchid}:{side}", the side the service gave this device for the match about to load
    public const string rematch = "rematch";       // string: "{matchid}|{until}|{other side}|{state}", the rematch offer of the match just ended
    public const string replay = "replay";         // string: the match whose replay the practice screen opens next (a replay link, the coin sheet)
    public const string replayfrom = "replayfrom"; // int: the screen that replay's review goes back to on Close (0: it stays on the practice screen)
    public const string history = "history";       // string: "{screen}|{before},…", where the match history stands and whose Back it is
    public const string endtext = "endtext";       // string: "{matchid}:{text}", how the last match was won ("Red resigned", "Three in a row")
    public const string videoreceipt = "videoreceipt"; // string: the receipt of the rewarded view "videoreward" pays for
    public const string ledgerseen = "ledgerseen"; // string: "{user id}:{line id}", the newest ledger line the home screen has noted
    // and, under "<flag>.key", the coin changes not yet answered by the service (see the journal beside the
    // balance display).
}
