using System.Collections;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Matchmaking;

/// <summary>
/// The home screen's matchmaking: the fee test, the connection, a random room (made for two when none is open) or
/// a named one, and the count of room entries announced with "UpdatePlayerCount". The creator of the room reaches
/// a count of 3 when the opponent arrives and, as the room's master client, loads the match screen for both.
/// A search that finds nobody is given up 50 seconds after it started waiting; each search has its own give-up,
/// so a cancelled or failed one never ends the search that follows it. A friend's room is made for two, once
/// connected, like any search; a named room that is not there is said at once, with the offer to make it.
/// </summary>
public sealed class Launcher : Behaviour, IRoomCallbacks
{

    public const string RandomTitle = "Looking for an opponent...";
    public const string RandomLine = "A match starts as soon as someone joins.";
    public const string FriendTitle = "Waiting for your friend...";

    /// <summary>The search panel's line while a friend's room waits: its name, and what the friend does with it.</summary>
    public static string FriendLine(string room) => $"Room \u201C{room}\u201D is open. The match starts\nwhen your friend joins it by that name.";

    /// <summary>The count a search starts from: with it, the creator reaches 3 when the opponent enters.</summary>
    public const int StartCount = 1;

    public GameObject? offl;
    public GameObject? warning;
    public UiInputField? tp;
    public GameObject? audi;
    public GameObject? oops;
    /// <summary>Room entries this device has been told of. Starts at 1 on the home screen (see its layout).</summary>
    public int playerCount;
    public GameObject? ser;
    public readonly byte maxPlayersPerRoom = 2;
    public GameObject? valuecoin;
    public int i;
    public string gameVersion = "1";
    /// <summary>Shows how long the search has run, while the search panel is up.</summary>
    public UiText? clock;
    /// <summary>The search panel's title and line: what the search waits for, and a friend's room by its name.</summary>
    public UiText? title, line;
    /// <summary>The notice that a named room is not there (or cannot be entered), with its text.</summary>
    public GameObject? noroom;
    public UiText? noroomtext;
    /// <summary>The friend's room to make once the connection is ready; null when none is asked for.</summary>
    public string? make;
    /// <summary>Numbers the searches of this screen; a give-up acts only on the search it was started for.</summary>
    public int search;
    /// <summary>The room name the last notice was about; editing the name takes the notice away.</summary>
    public string missed = "";

    double since;

    /// <summary>1: the next connection goes on to the named room. Set by the named search and never set back.</summary>
    public int Select { get; set; }

    RoomClient rooms => Device.Rooms;

    protected override void Attached() => Device.Rooms.AutomaticallySyncScene = true;

    public override void Start() => Device.Prefs.SetInt(Keys.activator, 1);

    public override void Update()
    {
        if (playerCount == 3)
        {
            ser?.SetActive(false);
            // Asked every frame until the match screen has replaced this one; the room client sends it once. The
            // service loads the screen on both devices once it has taken both fees.
            rooms.StartMatch(ScreenId.Match);
        }
        if (playerCount < 0) rooms.Disconnect();
        if (playerCount == 1 && i == 1) StartCoroutine(waiting());
        if (clock is not null && ser is { ActiveSelf: true })
        {
            var t = (int)Math.Max(0, Device.Time.Now - since);
            clock.Text = $"Searching for {t / 60}:{t % 60:00}";
        }
        if (noroom is { ActiveSelf: true } && (tp?.Text ?? "") != missed) noroom.SetActive(false);
    }

    /// <summary>A search for a random opponent; the play control.</summary>
    public void Connect() => Search(named: false);

    /// <summary>A search for the room named in <see cref="tp"/>; the named-room control.</summary>
    public void cusomconnect()
    {
        Select = 1;
        Search(named: true);
    }

    /// <summary>Makes the friend's room named in <see cref="tp"/> (or enters it, if the friend was first); the create control.</summary>
    public void createroom()
    {
        var name = tp?.Text ?? "";
        if (name.Length == 0)
        {
            // Nothing to make yet: say so where the missing room would be said, until a name is typed.
            missed = "";
            if (noroomtext is not null) noroomtext.Text = "Type a room name first,\nthe one your friend types too.";
            noroom?.SetActive(true);
            return;
        }
        Search(named: false, create: name);
    }

    /// <summary>The search panel's cancel: the search ends, and its give-up with it.</summary>
    public void endsearch()
    {
        search++;
        make = null;
    }

    public void concc() => rooms.JoinRoom(tp?.Text ?? "");

    public void concc2() => rooms.JoinRandomRoom();

    [Remote]
    public void UpdatePlayerCount(bool AddToCount)
    {
        if (AddToCount) playerCount++;
        else playerCount = 0;
    }

    /// <summary>Enters the hidden room of that name, or makes it; lobbies never list it and random joins never find it.</summary>
    public void JoinOrCreatePrivateRoom(string nameEveryFriendKnows)
    {
        Device.Log.Info($"private room {nameEveryFriendKnows}");
        // A friend's room is for the two friends, like any room of this game.
        rooms.JoinOrCreateRoom(nameEveryFriendKnows, new RoomOptions { IsVisible = false, MaxPlayers = maxPlayersPerRoom });
    }

    void Search(bool named, string? create = null)
    {
        // Not connected yet, the lobby comes with the connection's own room requests; asking now would only be refused.
        if (rooms.IsConnectedAndReady && !rooms.InLobby) rooms.JoinLobby();
        noroom?.SetActive(false);
        ser?.SetActive(true);
        if (valuecoin?.GetComponent<coinvalue>()?.u is not { } record)
        {
            // The controls are hidden until the balance is known; should a press get here first, it does nothing.
            ser?.SetActive(false);
            return;
        }
        if (record.coin < Device.Settings.Fee)
        {
            ser?.SetActive(false);
            warning?.SetActive(true);
            return;
        }
        if (audi is not null)
        {
            if (audi.GetComponent<rewars>() is { } r) r.acc = true;
            audi.GetComponent<AudioSource>()?.Play();
        }
        ser?.SetActive(true);
        Say(create, named);
        i = 1;
        search++;
        since = Device.Time.Now;
        make = create;
        // A cancelled or given-up search leaves the count at 0. Counting from 0, the creator of the next room
        // would stop at 2 and never start the match, so each new search counts from the home screen's start value.
        if (playerCount == 0) playerCount = StartCount;
        if (rooms.IsConnectedAndReady)
        {
            if (create is not null) Make();
            else if (named) concc();
            else concc2();
            return;
        }
        rooms.ConnectUsingSettings();
        rooms.GameVersion = gameVersion;
    }

    void Say(string? create, bool named)
    {
        var room = create ?? (named ? tp?.Text ?? "" : null);
        if (title is not null) title.Text = room is null ? RandomTitle : create is not null ? FriendTitle : $"Joining room \u201C{room}\u201D...";
        if (line is not null) line.Text = room is null ? RandomLine : create is not null ? FriendLine(room) : "The match starts once you are in.";
    }

    public IEnumerator waiting()
    {
        i++;
        var mine = search;
        yield return 50f;
        // The search this give-up belongs to was cancelled, failed or replaced: the present one keeps its own time.
        if (mine != search) yield break;
        search++;
        make = null;
        rooms.Disconnect();
        ser?.SetActive(false);
        oops?.SetActive(true);
        playerCount = 0;
        StartCoroutine(waiing());
    }

    public IEnumerator waiing()
    {
        yield return 2f;
        oops?.SetActive(false);
        offl?.SetActive(true);
    }

    public void OnConnectedToMaster()
    {
        if (make is not null) Make();
        else if (Select == 1) concc();
        else concc2();
    }

    void Make()
    {
        var name = make!;
        make = null;
        JoinOrCreatePrivateRoom(name);
    }

    /// <summary>
    /// The named room is not there (or is full or closed): the search ends at once, connected still, and the
    /// notice says so; for a missing room it offers the create control beside it.
    /// </summary>
    public void OnJoinRoomFailed(short code, string message)
    {
        if (i == 0) return;
        search++;
        i = 0;
        playerCount = 0;
        ser?.SetActive(false);
        missed = tp?.Text ?? "";
        if (noroomtext is not null)
            noroomtext.Text = code switch
            {
                RoomCodes.RoomMissing => $"No room is called \u201C{missed}\u201D yet.\nCreate it, or check the name.",
                RoomCodes.RoomFull => $"Room \u201C{missed}\u201D already has two players.",
                _ => $"Room \u201C{missed}\u201D cannot be entered now.",
            };
        noroom?.SetActive(true);
    }

    public void OnJoinedRoom() => GameObject.GetComponent<NetView>()?.RPC(nameof(UpdatePlayerCount), true);

    public void OnLeftRoom()
    {
        // The notice of leaving can only go out while some room is still this device's; once out, nothing is
        // sent (and nothing waits for it), so it is only asked for then.
        if (rooms.InRoom) GameObject.GetComponent<NetView>()?.RPC(nameof(UpdatePlayerCount), false);
        Device.Log.Info("left the room");
    }

    public void OnJoinRandomFailed(short code, string message) =>
        rooms.CreateRoom(null, new RoomOptions { MaxPlayers = maxPlayersPerRoom });

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        foreach (var r in roomList) Device.Log.Info($"room {r.Name}");
    }

    /// <summary>A balance of the room could not pay the fee: no match. Both devices show the low-balance notice.</summary>
    public void OnMatchRefused(string message)
    {
        Device.Log.Info($"match refused: {message}");
        ser?.SetActive(false);
        warning?.SetActive(true);
        playerCount = 0;
        endsearch();
        rooms.Disconnect();
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        // A disconnection this device asked for (a cancel, a give-up, a match's end) is the normal road.
        if (cause == DisconnectCause.ClientRequest) Device.Log.Info("disconnected: asked for");
        else Device.Log.Warning($"disconnected: {cause}");
    }
}
