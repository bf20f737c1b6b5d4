using System.Collections;
using Threemill.Economy;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Accounts;

/// <summary>
/// The account screen: sign up, sign in, confirm the address, ask for a reset mail, or go on without confirming.
/// Sign-in replies arrive off the frame loop, so their continuations only set the request fields below
/// (<see cref="img"/>, <see cref="pass"/>, <see cref="j"/>, <see cref="flag"/>, <see cref="Resett"/>), always after
/// <see cref="useridva"/>; the per-frame step shows the objects, writes the local keys and the record, and enters.
/// </summary>
public sealed class authlogin : Behaviour
{
    public UiInputField? email;
    public UiInputField? password;
    public UiInputField? namer;
    public GameObject? inp;
    public GameObject? hidepasss;
    public GameObject? txt1;
    public GameObject? txt2;
    public GameObject? buttton1;
    public GameObject? buttto2;
    public GameObject? button3;
    public GameObject? signuplog;
    public GameObject? loginlog;
    public GameObject? resetlog;
    /// <summary>Message that the address got as many mails as it may for now; the player waits before asking again.</summary>
    public GameObject? maillog;
    public GameObject? loadingr;
    public GameObject? em;
    /// <summary>The confirmation panel's answer to its last press.</summary>
    public UiText? emnote;

    /// <summary>2 = sign-up mode, 1 = sign-in mode.</summary>
    public int lo = 2;
    /// <summary>Mode switches so far; even while in sign-up mode.</summary>
    public int i;
    public volatile string? useridva;
    public string email1 = "";
    public string password1 = "";
    public volatile int verif;
    public volatile string emailveriff = "";
    public volatile bool img;
    public volatile bool pass;
    /// <summary>1 = enter as a returning player; 2 = the entering routine is under way.</summary>
    public volatile int j;
    public volatile bool flag;
    public volatile bool Resett;
    /// <summary>The service refused the reset mail because too many were asked for; show <see cref="maillog"/>.</summary>
    public volatile bool Mailwait;

    /// <summary>The least time between two confirmation mails asked for from this screen.</summary>
    public const float ResendPause = 60f;
    public const string Checking = "Checking...";
    public const string NotConfirmed = "Not confirmed yet.\nOpen the link in the mail, then press this again.";
    public const string Sending = "Sending...";
    public const string NotSent = "The link could not be sent.\nTry again in a moment.";
    public const string TooManyMails = "Too many mails were sent to this address.\nWait an hour, then ask again.";
    public const string SentJustNow = "A link was sent just now.";
    public static string Sent(string address) => $"Link sent again to {address}.\nOpen the newest mail.";

    /// <summary>The confirmation panel's note as a continuation left it; taken over by the next frame.</summary>
    public volatile string? note;
    /// <summary>When another confirmation mail may be asked for (the screen's clock).</summary>
    public double resendAt;

    public SignInService? auth;
    public DatabaseReference? reference;

    public override void Start()
    {
        var prefs = Device.Prefs;
        auth = Device.Auth;
        prefs.SetInt(Keys.banner, 0);
        verif = prefs.GetInt(Keys.verif);
        emailveriff = prefs.GetString(Keys.emailverif);
        if (prefs.GetInt(Keys.pot) != 0 && auth.CurrentUser is not null) Device.LoadScreen(ScreenId.Home);
        reference = Device.Db.RootReference;
        // A device that has had an account (entered with it, or made it here) most likely signs in again.
        if (prefs.GetString(Keys.uservalue).Length > 0 || emailveriff.Length > 0) swap();
    }

    public override void Update()
    {
        var prefs = Device.Prefs;
        if (img)
        {
            Show(em, true);
            // A message from before the panel is about the form, not the panel.
            Show(signuplog, false);
            Show(loginlog, false);
            img = false;
            prefs.SetInt(Keys.verif, 1);
            prefs.SetString(Keys.emailverif, Text(email));
            Show(loadingr, false);
            // The panel comes with a mail just sent.
            resendAt = Device.Time.Now + ResendPause;
            SetNote("");
        }
        if (Interlocked.Exchange(ref note, null) is { } said) SetNote(said);

        if (j == 1)
        {
            prefs.SetString(Keys.uservalue, useridva ?? "");
            StartCoroutine(entering());
            j = 2;
        }
        else if (pass)
        {
            // Cleared here so the record is written once, however many frames pass before the home screen loads.
            pass = false;
            prefs.SetInt(Keys.approve, 1);
            writeNewUser(Text(namer), Text(email), useridva ?? "");
        }

        if (flag)
        {
            if (lo == 2) Show(signuplog, true);
            if (lo == 1) Show(loginlog, true);
            Show(loadingr, false);
            flag = false;
        }

        if (Resett)
        {
            Show(resetlog, true);
            Show(signuplog, false);
        }
        if (Mailwait)
        {
            Show(maillog, true);
            Mailwait = false;
        }
    }

    // --- Buttons ---------------------------------------------------------------------

    public void getdata()
    {
        Show(loadingr, true);
        email1 = Text(email);
        password1 = Text(password);
        signup(Text(email), Text(password));
    }

    public void getdatalog()
    {
        Show(loadingr, true);
        login(Text(email), Text(password));
    }

    public void swap()
    {
        LeaveReset();
        var toSignIn = i % 2 == 0;
        Show(txt1, !toSignIn);
        Show(txt2, toSignIn);
        Show(buttton1, !toSignIn);
        Show(buttto2, toSignIn);
        Show(inp, !toSignIn);
        lo = toSignIn ? 1 : 2;
        i++;
        Show(signuplog, false);
        Show(loginlog, false);
        flag = false;
    }

    /// <summary>
    /// The player says the address is confirmed. Without a sign-up on this visit (the panel came up after a sign-in
    /// with an unconfirmed address) there is nothing remembered, so the account in the fields is the one checked:
    /// that is the account the panel is about.
    /// </summary>
    public void emailverification()
    {
        SetNote(Checking);
        var mail = email1.Length > 0 ? email1 : Text(email);
        var secret = email1.Length > 0 ? password1 : Text(password);
        Api().SignInWithEmailAndPasswordAsync(mail, secret).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                note = "";
                flag = true;
                Failed("confirmation check", t);
                return;
            }
            useridva = t.Result.UserId;
            if (t.Result.IsEmailVerified)
            {
                img = false;
                pass = true;
            }
            else note = NotConfirmed;
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Sends the confirmation mail again, at most once a minute from this screen (the service has its own limit
    /// per address); the note says when the next one may be asked for.
    /// </summary>
    public void resendemail()
    {
        if (Api().CurrentUser is not { } user)
        {
            Device.Log.Info("no signed-in account to send the confirmation mail to");
            return;
        }
        var wait = resendAt - Device.Time.Now;
        if (wait > 0)
        {
            SetNote($"{SentJustNow}\nYou can ask again in {Math.Ceiling(wait):0} s.");
            return;
        }
        resendAt = Device.Time.Now + ResendPause;
        SetNote(Sending);
        var address = user.Email;
        Api().SendEmailVerificationAsync(user).ContinueWith(t =>
        {
            Finished("confirmation mail sent again", t);
            note = t.IsCompletedSuccessfully ? Sent(address)
                : t.Exception?.InnerException is ServiceException { StatusCode: 429 } ? TooManyMails
                : NotSent;
        }, TaskScheduler.Default);
    }

    public void closeapp() => Show(em, false);

    public void Guest()
    {
        if (Api().CurrentUser is null || string.IsNullOrEmpty(useridva)) return;
        img = false;
        pass = true;
    }

    public void restcall()
    {
        Resett = false;
        // What was said about the form before is not about the reset.
        Show(signuplog, false);
        Show(loginlog, false);
        Show(button3, true);
        Show(inp, false);
        if (email is not null) email.Text = "";
        Show(hidepasss, false);
    }

    public void restmail()
    {
        var address = Text(email);
        if (address.Length == 0)
        {
            Show(signuplog, true);
            return;
        }
        Show(maillog, false);
        Show(signuplog, false);
        Api().SendPasswordResetEmailAsync(address).ContinueWith(t =>
        {
            if (t.IsCanceled) Device.Log.Error("the reset mail request was canceled");
            else if (t.IsCompletedSuccessfully) Resett = true;
            // Any other failure shows nothing, as before; only the mail limit gets a message, since waiting is the fix.
            else if (t.Exception?.InnerException is ServiceException { StatusCode: 429 }) Mailwait = true;
        }, TaskScheduler.Default);
    }

    /// <summary>Leaves reset mode for the sign-in form, from either mode.</summary>
    public void backtosignin()
    {
        if (lo == 2)
        {
            swap();
            return;
        }
        LeaveReset();
        Show(signuplog, false);
    }

    // The reset form's own controls and messages go; the password field comes back.
    void LeaveReset()
    {
        Show(hidepasss, true);
        Resett = false;
        Mailwait = false;
        Show(button3, false);
        Show(resetlog, false);
        Show(maillog, false);
        Show(loadingr, false);
    }

    /// <summary>Signs out from the confirmation panel, which closes; the form waits for a sign-in.</summary>
    public void logout()
    {
        Device.Prefs.SetInt(Keys.pot, 0);
        Api().SignOut();
        Show(em, false);
        if (lo == 2) swap();
    }

    // --- Sign-in service ---------------------------------------------------------------

    public void signup(string email, string password)
    {
        var api = Api();
        api.CreateUserWithEmailAndPasswordAsync(email, password).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                flag = true;
                Failed("sign-up", t);
                return;
            }
            var user = t.Result;
            useridva = user.UserId;
            api.SendEmailVerificationAsync(user).ContinueWith(sent =>
            {
                Finished("confirmation mail sent", sent);
                verif = 1;
                emailveriff = email;
                img = true;
            }, TaskScheduler.Default);
        }, TaskScheduler.Default);
    }

    public void login(string email, string password)
    {
        var api = Api();
        api.SignInWithEmailAndPasswordAsync(email, password).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                flag = true;
                Failed("sign-in", t);
                return;
            }
            var user = t.Result;
            useridva = user.UserId;
            if (!user.IsEmailVerified)
            {
                img = true;
                api.SendEmailVerificationAsync(user).ContinueWith(sent => Finished("confirmation mail sent again", sent), TaskScheduler.Default);
            }
            else if (verif == 1 && string.Equals(emailveriff, email, StringComparison.Ordinal))
            {
                // A new account entering for the first time on the device that created it: its record is still due.
                img = false;
                pass = true;
            }
            else
            {
                img = false;
                j = 1;
            }
        }, TaskScheduler.Default);
    }

    public void writeNewUser(string name, string email, string userId)
    {
        var prefs = Device.Prefs;
        prefs.SetInt(Keys.verif, 0);
        prefs.SetString(Keys.uservalue, userId);
        prefs.SetInt(Keys.approve, 1);
        prefs.SetInt(Keys.pot, 1);
        var record = new userdetails(name, email, 0, 0);
        var log = Device.Log;
        // Created only if absent: an account that already has a record (for example one that entered before
        // without confirming) keeps its coins instead of starting again from 0. The home screen comes once the
        // service has answered: it reads the record at once, and a read that overtook a slow write found nothing
        // and left the balance loading for good.
        CloudPaths.User(reference ?? Device.Db.RootReference, userId).CreateRawJsonValueAsync(record.ToJson())
            .ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully) log.Warning($"the new player record was not written: {t.Exception?.GetBaseException().Message}");
                else if (!t.Result) log.Info("the player already has a record; it was kept");
                j = 1;
            }, TaskScheduler.Default);
    }

    IEnumerator entering()
    {
        yield return 0.01f;
        Device.Prefs.SetInt(Keys.pot, 1);
        Device.LoadScreen(ScreenId.Home);
    }

    // --- Helpers -------------------------------------------------------------------------

    SignInService Api() => auth ??= Device.Auth;

    static string Text(UiInputField? field) => field?.Text ?? "";

    static void Show(GameObject? o, bool shown) => o?.SetActive(shown);

    void SetNote(string text)
    {
        if (emnote is not null) emnote.Text = text;
    }

    void Failed(string what, Task t) =>
        Device.Log.Error(t.IsCanceled ? $"{what} was canceled" : $"{what} failed: {t.Exception?.GetBaseException().Message}");

    void Finished(string what, Task t)
    {
        if (t.IsCompletedSuccessfully) Device.Log.Info(what);
        else Failed(what, t);
    }
}
