using System.Numerics;
using Threemill.Ads;
using Threemill.Economy;
using Threemill.Matchmaking;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Screens;

/// <summary>
/// Screen 1, the hub: the balance at the top, the ways to play and to earn in the middle, profile, offline game and
/// more games at the bottom, and the panels the controllers show over it (search, notices, welcome reward).
/// </summary>
public static class HomeScreen
{
    const float Mid = Theme.W / 2;
    // The named-room panel and the search box share one place; the search box covers the panel's controls while a
    // search waits, so nothing there can start a second search.
    const float BoxY = 530, RowY = 592;
    const float BarY = 702;

    /// <summary>What the panels' builders share: the controllers, and the objects one panel makes and another's controller is given.</summary>
    sealed class Parts
    {
        public coinvalue balance = null!;
        public GameObject launcherObject = null!, rewardObject = null!;
        public Launcher launcher = null!;
        public rewars reward = null!;
        public updatecheck check = null!;
        public GameObject busy = null!, pill = null!, pointer = null!, update = null!;
        public UiText coinText = null!;
        public coinsheet? sheet;
        public Settings.SettingsPanel? settings;
    }

    public static void Build(Screen s)
    {
        s.Background = Theme.Background;
        Theme.Camera(s);
        var p = Controllers(s);
        TopBar(s, p);
        Heading(s, p);
        var (play, friend, earn, controls) = PlayControls(s, p);
        var named = NamedRoom(s, p, controls);
        // Part of the busy indicator: while the balance is loading or changing, what needs it stays in view, dimmed
        // and out of reach, instead of going away.
        Theme.Panel(s, "controls veil", Mid - 360, 528 - 48, Theme.W, 296, Theme.Background << 8 | 0xB0, p.busy, radius: 0);
        BottomBar(s, p);

        // Panels over the screen, later ones on top.
        var search = SearchPanel(s, p);
        var low = LowBalancePanel(s, p);
        var oops = NoOpponentPanel(s);
        var note = CoinNotice(s, p);
        var failed = SearchFailedPanel(s, p);
        var offline = OfflinePanel(s, p);
        var (welcome, collect) = WelcomePanel(s, p);
        p.sheet = LedgerPanel.Build(s);
        p.settings = Settings.SettingsPanel.Build(s);
        // Back (Escape) asks before the game closes; the dialog lies over every panel.
        PlaceholderScreens.ExitDialog(s);

        var balance = p.balance;
        balance.launcher = p.launcherObject;
        balance.waring = low;
        balance.coi = p.coinText;
        balance.seracher = search;
        // The controls are not a content slot: they stay, under the busy indicator's veil.
        balance.arr = [p.busy, p.pill, null];

        var launcher = p.launcher;
        launcher.offl = failed;
        launcher.warning = low;
        launcher.audi = p.rewardObject;
        launcher.oops = oops;
        launcher.ser = search;
        launcher.valuecoin = balance.GameObject;

        var reward = p.reward;
        reward.that = welcome;
        reward.collect = collect;
        reward.arrow = p.pointer;
        reward.cooi = p.coinText;

        var check = p.check;
        check.update = p.update;
        check.play = play;
        check.earn = earn;
        check.friend = friend;
        check.offline1 = offline;

        foreach (var o in new[] { p.pointer, p.update, named, launcher.noroom!, note, search, low, oops, failed, offline, welcome, collect })
            o.SetActive(false);
    }

    // Controllers first, so they start in this order; their objects are set by the panels.
    static Parts Controllers(Screen s)
    {
        var p = new Parts { balance = s.Ui("balance display").AddComponent<coinvalue>(), launcherObject = s.Ui("launcher") };
        p.launcherObject.AddComponent<NetView>().ViewId = 1;
        p.launcher = p.launcherObject.AddComponent<Launcher>();
        // With 1 at the start the room's creator counts 3 once the opponent is in (see Launcher).
        p.launcher.playerCount = Launcher.StartCount;
        p.rewardObject = s.Ui("welcome reward");
        p.reward = p.rewardObject.AddComponent<rewars>();
        var chime = p.rewardObject.AddComponent<AudioSource>();
        chime.Clip = Synth.Tone("chime", 880f, 0.25f, slideTo: 1320f);
        p.check = s.Ui("update check").AddComponent<updatecheck>();
        // A match this app was closed in, still on: its seat is asked back before anything else.
        s.Ui("comeback").AddComponent<Match.comeback>().notice =
            Theme.Label(s, "comeback notice", "Taking your place back in the match\u2026", Theme.W / 2, 150, 18, color: Theme.Accent, bold: true).GameObject;
        // An invite link that reaches the game leads on to the profile screen's code-entry panel.
        s.Ui("received links").AddComponent<Referrals.ReceivedLinks>();
        // The bottom banner, once per launch; it stays over the screens that follow, below the bottom bar.
        s.Ui("banner advert").AddComponent<adshow>().select = adshow.BannerOnce;
        return p;
    }

    // Top bar: the balance, and a spinner in its place while it loads or changes.
    static void TopBar(Screen s, Parts p)
    {
        p.busy = Theme.Spinner(s, "balance busy", 360, 48);
        p.pill = Theme.Panel(s, "balance", 350, 48, 170, 50, Theme.PanelLight);
        var coin = Theme.Panel(s, "coin icon", -58, 0, 30, 30, Theme.Accent, p.pill, radius: 15);
        Theme.Panel(s, "coin mark", 0, 0, 16, 16, Theme.DarkGold, coin, radius: 8);
        p.coinText = Theme.Label(s, "balance text", "", 18, 0, 26, p.pill, Theme.Accent, 110, bold: true);
        p.pointer = Theme.Label(s, "coins pointer", "your coins →", 170, 48, 22, color: Theme.Accent, w: 180, align: TextAlign.Right, bold: true).GameObject;
        // The coin sheet (built last, over everything): every change of the balance as the service's ledger holds it.
        Theme.Button(s, "coin history", "History", 62, 48, () => p.sheet!.open(), 96, 38, Theme.PanelLight, Theme.Text, textSize: 16);
        Theme.Button(s, "settings button", "Settings", 166, 48, () => p.settings!.Open(), 96, 38, Theme.PanelLight, Theme.Text, textSize: 16);
    }

    // The title, the rating, the emblem, and the update notice over the controls' place.
    static void Heading(Screen s, Parts p)
    {
        Theme.Label(s, "title", "Threemill", Mid, 118, 42, bold: true);
        Theme.Label(s, "subtitle", $"Three in a row · {s.Device.Settings.Fee} coins a match", Mid, 160, 18, color: Theme.TextDim);
        s.Ui("rating card").AddComponent<Ratings.RatingCard>().rating =
            Theme.Label(s, "home rating", "", 350, 86, 17, color: Theme.Accent, w: 170, align: TextAlign.Right, bold: true);
        Emblem(s, Mid, 250);

        p.update = Theme.Panel(s, "update notice", Mid, 420, 360, 70, 0x5A2E35FF);
        Theme.Label(s, "update title", "A new version is out", 0, -12, 21, p.update, bold: true);
        Theme.Label(s, "update line", "Update the game to play online again.", 0, 14, 16, p.update, Theme.TextDim, 340);
    }

    // What needs the balance: hidden until it is known.
    static (GameObject play, GameObject friend, GameObject earn, GameObject controls) PlayControls(Screen s, Parts p)
    {
        var controls = s.Ui("home controls");
        var playRow = s.Ui("play row", 0, 0, controls);
        var play = Theme.Button(s, "play", "Play online", Mid, 420, p.launcher.Connect, 320, 70, parent: playRow, textSize: 26);
        play.Transform.Children[0].LocalPosition = new Vector2(0, -10);
        Theme.Label(s, "play fee", $"{s.Device.Settings.Fee} coins at stake", 0, 17, 15, play, 0x5A4630FF);
        var friendRow = s.Ui("friend row", 0, 0, controls);
        var friend = Theme.Button(s, "friend button", "Play with a friend", Mid, 500, p.check.showcustomimgae, 320, 56, Theme.PanelLight, Theme.Text, friendRow);
        var earnRow = s.Ui("earn row", 0, 0, controls);
        var earn = Theme.Button(s, "earn", $"Watch a video  +{Coins.Video} coins", Mid, 572, p.reward.videoadd, 320, 56, Theme.Good, Theme.AccentText, earnRow);
        var tipRow = s.Ui("tip row", 0, 0, controls);
        Theme.Label(s, "tip", $"Line up your three pieces first.\nThe winner takes the {Coins.Prize} coins.", Mid, 646, 16, tipRow, Theme.TextDim, 400);
        p.check.customroom = [null, playRow, friendRow, earnRow, tipRow];
        return (play, friend, earn, controls);
    }

    // The named room's panel, in the controls' place: the room's name, join and create.
    static GameObject NamedRoom(Screen s, Parts p, GameObject controls)
    {
        var named = Theme.Panel(s, "named room", Mid, BoxY, 390, 270, Theme.PanelColor, controls);
        Theme.Label(s, "named title", "Play with a friend", 0, -104, 24, named, bold: true);
        Theme.Label(s, "named hint", "Agree on a room name. One of you\ncreates the room, the other joins it.", 0, -60, 16, named, Theme.TextDim, 370);
        var roomName = Theme.Field(s, "room name", "Room name", 0, -2, named);
        roomName.CharacterLimit = 32;
        // Over the hint while it lasts: the named room is not there, and the create control beside it makes it.
        var noRoom = Theme.Panel(s, "no room", 0, -60, 370, 50, Theme.PanelColor, named, hits: false);
        noRoom.Require<UiPanel>().Outline = Theme.Bad;
        var noRoomText = Theme.Label(s, "no room text", "", 0, 0, 15, noRoom, Theme.Text, 356);
        Theme.Button(s, "join room", "Join", -90, RowY - BoxY, p.launcher.cusomconnect, 160, 52, parent: named);
        Theme.Button(s, "create room", "Create", 90, RowY - BoxY, p.launcher.createroom, 160, 52, Theme.Good, Theme.AccentText, named);
        Theme.Button(s, "named back", "Back", 0, 112, p.check.hidecustom, 120, 36, Theme.PanelLight, Theme.Text, named, 17);
        p.launcher.tp = roomName;
        p.launcher.noroom = noRoom;
        p.launcher.noroomtext = noRoomText;
        p.check.customroom[0] = named;
        return named;
    }

    // Bottom bar: always there, clear of the banner advert under it.
    static void BottomBar(Screen s, Parts p)
    {
        Theme.Button(s, "profile button", "Profile", Mid - 142, BarY, p.balance.profilepic, 128, 46, Theme.PanelLight, Theme.Text, textSize: 18);
        Theme.Button(s, "offline button", "Offline game", Mid, BarY, p.check.showsearch, 140, 46, Theme.PanelLight, Theme.Text, textSize: 18);
        Theme.Button(s, "more button", "Practice", Mid + 142, BarY, p.reward.gotogame, 128, 46, Theme.PanelLight, Theme.Text, textSize: 18);
    }

    static GameObject SearchPanel(Screen s, Parts p)
    {
        var (search, searchBox) = Modal(s, "search panel", 390, 270, BoxY);
        Theme.Spinner(s, "search spinner", 0, -92, searchBox);
        p.launcher.title = Theme.Label(s, "search title", Launcher.RandomTitle, 0, -44, 22, searchBox, bold: true);
        p.launcher.line = Theme.Label(s, "search line", Launcher.RandomLine, 0, -8, 16, searchBox, Theme.TextDim, 370);
        p.launcher.clock = Theme.Label(s, "search clock", "", 0, 36, 15, searchBox, Theme.TextDim, 370);
        Theme.Button(s, "cancel search", "Cancel", 0, RowY - BoxY + 18, p.balance.serchclose, 160, 52, Theme.PanelColor, Theme.Text, searchBox);
        return search;
    }

    static GameObject LowBalancePanel(Screen s, Parts p)
    {
        var (low, lowBox) = Modal(s, "low balance", 360, 230, 400);
        Theme.Label(s, "low title", "Not enough coins", 0, -70, 24, lowBox, bold: true);
        Theme.Label(s, "low line", $"A match needs at least {s.Device.Settings.Fee} coins.\nWatch a video to earn {Coins.Video}.", 0, -20, 17, lowBox, Theme.TextDim, 340);
        Theme.Button(s, "low video", "Watch a video", -80, 62, p.reward.videoadd, 150, 50, Theme.Good, Theme.AccentText, lowBox, 18);
        Theme.Button(s, "low close", "OK", 85, 62, p.balance.close, 130, 50, Theme.PanelColor, Theme.Text, lowBox);
        return low;
    }

    // Between the board picture and the play button, so neither is covered.
    static GameObject NoOpponentPanel(Screen s)
    {
        var oops = Theme.Panel(s, "no opponent", Mid, 351, 340, 52, Theme.Bad);
        Theme.Label(s, "no opponent text", "No opponent found", 0, 0, 22, oops, Theme.Text, bold: true);
        return oops;
    }

    // Over the same gap, for the few seconds after a coin change was settled.
    static GameObject CoinNotice(Screen s, Parts p)
    {
        var note = Theme.Panel(s, "coin notice", Mid, 351, 380, 50, Theme.PanelLight);
        note.Require<UiPanel>().Outline = Theme.Accent;
        var noteText = Theme.Label(s, "coin notice text", "", 0, 0, 15, note, Theme.Text, 366);
        var notes = s.Ui("coin notes").AddComponent<coinnote>();
        notes.panel = note;
        notes.text = noteText;
        p.balance.notes = notes.GameObject;
        p.balance.ledger = notes.GameObject.AddComponent<LedgerNotes>();
        p.balance.ledger.notes = notes;
        return note;
    }

    static GameObject SearchFailedPanel(Screen s, Parts p)
    {
        var (failed, failedBox) = Modal(s, "search failed", 360, 230, 400);
        Theme.Label(s, "failed title", "Nobody to play right now", 0, -70, 23, failedBox, bold: true);
        Theme.Label(s, "failed line", "Try again in a moment,\nor play an offline game.", 0, -20, 17, failedBox, Theme.TextDim, 340);
        Theme.Button(s, "failed offline", "Play offline", -80, 62, p.check.offline, 150, 50, parent: failedBox, textSize: 18);
        Theme.Button(s, "failed close", "Close", 85, 62, () => failed.SetActive(false), 130, 50, Theme.PanelColor, Theme.Text, failedBox);
        return failed;
    }

    static GameObject OfflinePanel(Screen s, Parts p)
    {
        var (offline, offlineBox) = Modal(s, "offline panel", 360, 230, 400);
        Theme.Label(s, "offline title", "Offline game", 0, -70, 24, offlineBox, bold: true);
        Theme.Label(s, "offline line", "Practise on this device.\nNo coins at stake.", 0, -20, 17, offlineBox, Theme.TextDim, 340);
        Theme.Button(s, "offline start", "Start", -80, 62, p.check.offline, 150, 50, parent: offlineBox);
        Theme.Button(s, "offline close", "Close", 85, 62, p.check.hidesearch, 130, 50, Theme.PanelColor, Theme.Text, offlineBox);
        return offline;
    }

    static (GameObject welcome, GameObject collect) WelcomePanel(Screen s, Parts p)
    {
        var (welcome, welcomeBox) = Modal(s, "welcome panel", 360, 320, 400);
        welcomeBox.Require<UiPanel>().Outline = Theme.Accent;
        Theme.Label(s, "welcome title", "Welcome to Threemill!", 0, -110, 25, welcomeBox, bold: true);
        Theme.Label(s, "welcome amount", "+100", 0, -45, 56, welcomeBox, Theme.Accent, bold: true);
        Theme.Label(s, "welcome line", $"Your first coins. Every match\nputs {s.Device.Settings.Fee} of them at stake.", 0, 20, 17, welcomeBox, Theme.TextDim, 340);
        var collect = Theme.Button(s, "collect", "Collect", 0, 100, p.reward.collection, 200, 56, parent: welcomeBox);
        return (welcome, collect);
    }

    /// <summary>A panel over the whole screen that shields what lies behind it, with a box in the middle.</summary>
    static (GameObject root, GameObject box) Modal(Screen s, string name, float w, float h, float y)
    {
        var root = Theme.Curtain(s, name);
        var box = Theme.Panel(s, name + " box", 0, y - Theme.H / 2, w, h, Theme.PanelLight, root);
        return (root, box);
    }

    /// <summary>A small board with a won line on it.</summary>
    static void Emblem(Screen s, float x, float y)
    {
        var board = Theme.Panel(s, "emblem", x, y, 132, 132, Theme.Board, radius: 16, hits: false);
        uint[] dots = [Theme.Side2, Theme.BoardLine, Theme.Side1, Theme.BoardLine, Theme.Side2, Theme.Side1, Theme.Side1, Theme.BoardLine, Theme.Side2];
        for (var k = 0; k < 9; k++)
        {
            Theme.Panel(s, "emblem dot", (k % 3 - 1) * 40, (k / 3 - 1) * 40, 24, 24, dots[k], board, radius: 12, hits: false);
        }
    }
}
