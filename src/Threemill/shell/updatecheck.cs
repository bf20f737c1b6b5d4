using System.Globalization;
using Threemill.Economy;
using Threemill.Platform;

namespace Threemill.Shell;

/// <summary>
/// Reads the update flag once per start of the home screen: at 1 the update notice shows and the ways into play
/// and into earning coins are hidden, so an outdated app starts no matches. Also clears the offline mark, leads to
/// the offline game, and switches the home screen's search and named-room groups. A friend's room is online play
/// with coins at stake like any match, so its way in goes with the play control.
/// </summary>
public sealed class updatecheck : Behaviour
{
    public GameObject? update;
    public GameObject? play;
    public GameObject? earn;
    /// <summary>The way into a friend's room; hidden with <see cref="play"/>, and the room panel with it.</summary>
    public GameObject? friend;
    public GameObject? offline1;
    public GameObject?[] customroom = new GameObject?[5];
    /// <summary>The flag's raw JSON as received; null until the read completes and again once it has been handled.</summary>
    public string? s;
    public int mn;

    public override void Start()
    {
        Device.Prefs.SetInt(Keys.offline, 0);
        var log = Device.Log;
        Device.Db.RootReference.Child(DbWire.UpdateFlag).GetValueAsync().ContinueWith(t =>
        {
            if (t.IsFaulted)
            {
                log.Warning($"update flag not read: {t.Exception?.GetBaseException().Message}");
                return;
            }
            if (t.IsCompletedSuccessfully) Volatile.Write(ref s, t.Result.GetRawJsonValue());
        }, TaskScheduler.Default);
    }

    public override void Update()
    {
        var raw = Volatile.Read(ref s);
        if (raw is null) return;
        // A JSON string such as "1" (quotes included) is no decimal integer and asks for nothing.
        if (int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)) mn = parsed;
        else
        {
            s = null;
            return;
        }
        if (mn == 1)
        {
            update?.SetActive(true);
            play?.SetActive(false);
            earn?.SetActive(false);
            friend?.SetActive(false);
            customroom[0]?.SetActive(false);
            return;
        }
        s = null;
    }

    public void offline()
    {
        Device.Rooms.Disconnect();
        Device.LoadScreen(ScreenId.OfflineGame);
    }

    public void showsearch() => offline1?.SetActive(true);

    public void hidesearch() => offline1?.SetActive(false);

    public void showcustomimgae()
    {
        customroom[0]?.SetActive(true);
        for (var k = 1; k < 5; k++) customroom[k]?.SetActive(false);
    }

    public void hidecustom()
    {
        customroom[0]?.SetActive(false);
        for (var k = 1; k < 5; k++) customroom[k]?.SetActive(true);
    }
}
