using System.Collections;
using Threemill.Economy;
using Threemill.Platform;

namespace Threemill.Referrals;

/// <summary>
/// The player's referral code and invite link, and applying a friend's code. When its screen starts it registers the
/// player's code (the first five characters of the user id) under the administrator record, builds the invite link and
/// listens for received links. The invite panel shows the code and the link and copies the link; the code-entry panel
/// applies a friend's code in three steps, each 2 seconds after the last: the code is looked up, the game service
/// pays both players in one change, the panel says it is done.
/// </summary>
public sealed class dylink : Behaviour
{
    public GameObject? invt;
    public string b = "";
    public string c = "";
    public UiText? ter;
    public string refferealcode = "";
    public string adminid = "";
    public DatabaseReference? referenc;
    public UiInputField? inv;
    public UiInputField? coderecive;
    public GameObject? codeapply;
    /// <summary>The raw JSON of the entered code's entry (the owner's id in quotes); null when it has none.</summary>
    public string? s;
    /// <summary>The entered code's entry under "refferels", as last read.</summary>
    public DataSnapshot? snapshot;
    public string f = "";
    public string k = "";
    public GameObject? invalid;
    public GameObject? applied;
    public GameObject? loading;

    /// <summary>The "link copied" notice, shown for a moment after the link went to the clipboard.</summary>
    public GameObject? copied;
    /// <summary>Why a code was refused, under <see cref="invalid"/>.</summary>
    public UiText? why;
    /// <summary>Told the balance the service reports once a code was applied, for the screen to show it.</summary>
    public Action<long>? paid;
    /// <summary>The service's answer to the referral, taken once its request ended; null while it has not, or when it failed.</summary>
    public CoinOutcome? answer;
    /// <summary>The referral request under way, or the last one.</summary>
    public Task<CoinOutcome>? request;

    public const float StepWait = 2f;
    public const float CopiedTime = 2f;
    public const string Refused = "This code can't be applied here.";
    public const string NoAnswer = "The game service did not answer. Try again.";
    public const string Empty = "Type your friend's code first.";
    public const string AlreadyUsed = "You have already used a code on this device.";
    public const string NotACode = "That is not a code: a code is the five characters your friend's invite shows.";
    public const string OwnCode = "This is your own code. Enter a friend's code.";
    public const string AccountUsed = "You have already used a code.";

    /// <summary>Why a code that was looked up found no owner.</summary>
    public static string Unknown(string code) => $"No player has the code \u201C{code}\u201D. Check it with your friend.";

    // The long link, stored by its request's completion and taken over on the next frame.
    string? built;
    Routine? copiedTimer;

    public override void Start()
    {
        c = Device.Prefs.GetString(Keys.uservalue);
        referenc = Device.Db.RootReference;
        StartCoroutine(begin());
        Device.Links.Subscribe(this, received);
    }

    public override void Update()
    {
        if (Interlocked.Exchange(ref built, null) is { } link)
        {
            b = link;
            Device.Prefs.SetString(Keys.link, link);
        }
    }

    // The administrator id and the link prefixes come with the deployment settings, which a freshly started game may
    // still be fetching.
    IEnumerator begin()
    {
        while ((adminid = Device.Settings.AdminUserId).Length == 0) yield return null;
        codegen();
    }

    public void codegen()
    {
        if (c.Length < ReferralWire.CodeLength)
        {
            Device.Log.Warning($"no referral code: the user id \"{c}\" is shorter than {ReferralWire.CodeLength} characters");
            return;
        }
        refferealcode = "";
        for (var i = 0; i < ReferralWire.CodeLength; i++) refferealcode += c[i];
        _ = ReferralPaths.Entry(referenc!, adminid, refferealcode).SetValueAsync(c).ContinueWith(t =>
            Device.Log.Error($"referral code not registered: {t.Exception?.GetBaseException().Message}"),
            TaskContinuationOptions.OnlyOnFaulted);
        dyn();
        Device.Prefs.SetString(Keys.reff, refferealcode);
    }

    public void dyn()
    {
        var settings = Device.Settings;
        if (!Uri.TryCreate(settings.DeepLinkPrefix + refferealcode, UriKind.Absolute, out var link))
        {
            Device.Log.Warning($"no invite link: the link prefix \"{settings.DeepLinkPrefix}\" is not an address");
            return;
        }
        var components = new DynamicLinkComponents(link, settings.BaseLink,
            new AndroidParameters(settings.AndroidPackageId), new IosParameters(settings.IosBundleId));
        _ = Device.Links.GetLongLinkAsync(components).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Volatile.Write(ref built, t.Result.ToString());
            else Device.Log.Error($"invite link not built: {t.Exception?.GetBaseException().Message}");
        }, TaskScheduler.Default);
    }

    public void invitebut()
    {
        invt?.SetActive(true);
        if (ter is not null) ter.Text = Device.Prefs.GetString(Keys.reff);
        if (inv is not null) inv.Text = Device.Prefs.GetString(Keys.link);
    }

    public void close() => invt?.SetActive(false);

    /// <summary>Hands the invite link, and nothing else, to the share sheet.</summary>
    public void sharee()
    {
        if (b.Length == 0) return;
        Device.Share.Share(b);
        copied?.SetActive(true);
        if (copiedTimer is { } running) StopCoroutine(running);
        copiedTimer = StartCoroutine(hidecopied());
    }

    public void redeembu() => codeapply?.SetActive(true);

    public void redeemcanc() => codeapply?.SetActive(false);

    public void apllycode()
    {
        invalid?.SetActive(false);
        f = coderecive?.Text ?? "";
        // A code that cannot be a key of the tree (or is longer than a code) is refused like an empty one, unread,
        // each with its own reason.
        var reason = f.Length == 0 ? Empty
            : Device.Prefs.GetInt(Keys.apply) == 1 ? AlreadyUsed
            : !ReferralWire.IsCode(f) ? NotACode
            : null;
        if (reason is not null)
        {
            loading?.SetActive(false);
            refuse(reason);
            return;
        }
        applied?.SetActive(false);
        loading?.SetActive(true);
        snapshot = null;
        answer = null;
        request = null;
        _ = ReferralPaths.Entry(referenc!, adminid, f).GetValueAsync().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) snapshot = t.Result;
            else if (t.IsFaulted) Device.Log.Error($"referral code not read: {t.Exception?.GetBaseException().Message}");
        }, TaskScheduler.Default);
        StartCoroutine(codecheck());
    }

    /// <summary>A link reached the game: logged, and an invite link's code is filled into the code-entry panel.</summary>
    public void received(string link)
    {
        Device.Log.Info($"received link: {link}");
        if (ReferralWire.CodeOf(link, ReceivedLinks.Prefix(Device)) is not { } code) return;
        codeapply?.SetActive(true);
        invalid?.SetActive(false);
        applied?.SetActive(false);
        if (coderecive is not null) coderecive.Text = code;
    }

    IEnumerator codecheck()
    {
        yield return StepWait;
        s = snapshot?.GetRawJsonValue();
        if (s is null)
        {
            refuse(Unknown(f));
            loading?.SetActive(false);
            yield break;
        }
        var members = new Dictionary<string, string> { [ReferralWire.CodeMember] = f };
        request = Device.Coins.SendAsync(CoinOps.Referral, members, "referral-" + Guid.NewGuid().ToString("N"));
        StartCoroutine(exeee());
    }

    IEnumerator exeee()
    {
        k = s is { Length: >= 2 } quoted && quoted[0] == '"' && quoted[^1] == '"' ? quoted[1..^1] : "";
        yield return StepWait;
        // Coins are paid or not by the service; an answer still on its way is waited for rather than guessed.
        while (request is { IsCompleted: false }) yield return null;
        if (request is { IsCompletedSuccessfully: true }) answer = request.Result;
        else Device.Log.Error($"referral not sent: {request?.Exception?.GetBaseException().Message}");
        if (answer?.Answer is { } done)
        {
            Device.Prefs.SetInt(Keys.apply, 1);
            this.paid?.Invoke(done.Balance);
            StartCoroutine(coroutin1());
            yield break;
        }
        refuse(answer?.Refusal is { } refusal ? Why(refusal) : NoAnswer);
        loading?.SetActive(false);
    }

    IEnumerator coroutin1()
    {
        yield return StepWait;
        invalid?.SetActive(false);
        applied?.SetActive(true);
        loading?.SetActive(false);
    }

    /// <summary>The service's refusal in the player's words; a refusal this screen does not know keeps the service's.</summary>
    string Why(CoinRefusal refusal) => refusal.Code switch
    {
        CoinCodes.ReferralTaken => AccountUsed,
        CoinCodes.ReferralOwn => OwnCode,
        CoinCodes.ReferralUnknown => Unknown(f),
        _ => refusal.Message,
    };

    // One answer on show at a time: a refusal replaces an earlier "applied".
    void refuse(string reason)
    {
        if (why is not null) why.Text = reason;
        applied?.SetActive(false);
        invalid?.SetActive(true);
    }

    IEnumerator hidecopied()
    {
        yield return CopiedTime;
        copied?.SetActive(false);
    }
}

/// <summary>Where referral codes live: users/{administrator id}/refferels/{code}, holding the owner's user id.</summary>
public static class ReferralPaths
{
    public const string Referrals = "refferels";

    public static DatabaseReference Entry(DatabaseReference root, string adminId, string code) =>
        CloudPaths.User(root, adminId).Child(Referrals).Child(code);
}
