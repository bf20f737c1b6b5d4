using System.Collections;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Matchmaking;

/// <summary>
/// The home screen's matchmaking: the fee test, the connection, a random room (made for two when none is open) or
/// a named one, and the count of room entries announced with "UpdatePlayerCount". The creator of the room reaches
/// a count of 3 when the opponent arrives and, as the room's master client, loads the match screen for both.
/// A search that finds nobody is given up 50 seconds after it started waiting.
/// </summary>
public sealed class Launcher : Behaviour, IRoomCallbacks
{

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

    /// <summary>1: the next connection goes on to the named room. Set by the named search and never set back.</summary>
    public int Select { get; set; }

    RoomClient rooms => device.rooms;

    protected override void Attached() => device.rooms.AutomaticallySyncScene = true;

    public override void Start() => device.prefs.SetInt(Keys.activator, 1);

    public override void Update()
    {
        if (playerCount == 3)
        {
            ser?.SetActive(false);
            // Asked every frame until the match screen has replaced this one; the room client sends it once. The
            // service loads the screen on both devices once it has taken both fees.
            rooms.StartMatch(ScreenTable.match);
        }
        if (playerCount < 0) rooms.Disconnect();
        if (playerCount == 1 && i == 1) StartCoroutine(waiting());
    }

    /// <summary>A search for a random opponent; the play control.</summary>
    public void Connect() => Search(named: false);

    /// <summary>A search for the room named in <see cref="tp"/>; the named-room control.</summary>
    public void cusomconnect()
    {
        Select = 1;
        Search(named: true);
    }

    public void concc() => rooms.JoinRoom(tp?.text ?? "");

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
        device.log.Info($"private room {nameEveryFriendKnows}");
        rooms.JoinOrCreateRoom(nameEveryFriendKnows, new RoomOptions { IsVisible = false });
    }

    void Search(bool named)
    {
        if (!rooms.InLobby) rooms.JoinLobby();
        ser?.SetActive(true);
        if (valuecoin?.GetComponent<coinvalue>()?.u is not { } record)
        {
            // The controls are hidden until the balance is known; should a press get here first, it does nothing.
            ser?.SetActive(false);
            return;
        }
        if (record.coin < Coins.Fee)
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
        i = 1;
        // A cancelled or given-up search leaves the count at 0. Counting from 0, the creator of the next room
        // would stop at 2 and never start the match, so each new search counts from the home screen's start value.
        if (playerCount == 0) playerCount = StartCount;
        if (rooms.IsConnectedAndReady)
        {
            if (named) concc();
            else concc2();
            return;
        }
        rooms.ConnectUsingSettings();
        rooms.GameVersion = gameVersion;
    }

    public IEnumerator waiting()
    {
        i++;
        yield return 50f;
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
        if (Select == 1) concc();
        else concc2();
    }

    public void OnJoinedRoom() => gameObject.GetComponent<NetView>()?.RPC(nameof(UpdatePlayerCount), true);

    public void OnLeftRoom()
    {
        // By now this device is out of the room, so the room client turns the call down; nothing waits for it.
        gameObject.GetComponent<NetView>()?.RPC(nameof(UpdatePlayerCount), false);
        device.log.Info("left the room");
    }

    public void OnJoinRandomFailed(short code, string message) =>
        rooms.CreateRoom(null, new RoomOptions { MaxPlayers = maxPlayersPerRoom });

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        foreach (var r in roomList) device.log.Info($"room {r.Name}");
    }

    /// <summary>A balance of the room could not pay the fee: no match. Both devices show the low-balance notice.</summary>
    public void OnMatchRefused(string message)
    {
        device.log.Info($"match refused: {message}");
        ser?.SetActive(false);
        warning?.SetActive(true);
        playerCount = 0;
        rooms.Disconnect();
    }

    public void OnDisconnected(DisconnectCause cause) => device.log.Warning($"disconnected: {cause}");
}
