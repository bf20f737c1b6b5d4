using Threemill.Platform;

namespace Threemill.Accounts;

/// <summary>
/// Quiet help on the account screen as the player types: a hint beside each field that does not yet look right
/// (an e-mail address's shape, the password's length in sign-up mode, a name to show), so the failure message
/// after a press is rare. A field edited, or a mode changed, takes the old failure message away; in reset mode
/// the sign-up message speaks of the reset.
/// </summary>
public sealed class formhelp : Behaviour
{
    /// <summary>The longest display name; the name field holds no more.</summary>
    public const int NameLength = 20;

    public authlogin? form;
    public UiText? emailhint;
    public UiText? passwordhint;
    public UiText? namehint;
    /// <summary>The sign-up message's text, and what it says instead while reset mode lasts.</summary>
    public UiText? signupline;
    public string resetwords = "";

    string signupwords = "";
    string seen = "";
    int mode;
    bool resetting;

    public override void Start()
    {
        signupwords = signupline?.Text ?? "";
        seen = Typed();
        mode = form?.lo ?? 0;
    }

    public override void Update()
    {
        if (form is null) return;
        var reset = form.button3 is { ActiveSelf: true };
        var typed = Typed();
        // An edit, a mode switch or the way into or out of reset mode makes any old failure message stale.
        if (typed != seen || form.lo != mode || reset != resetting)
        {
            form.signuplog?.SetActive(false);
            form.loginlog?.SetActive(false);
            seen = typed;
            mode = form.lo;
            resetting = reset;
        }
        if (signupline is not null) signupline.Text = reset ? resetwords : signupwords;

        var mail = form.email?.Text ?? "";
        var secret = form.password?.Text ?? "";
        var name = form.namer?.Text ?? "";
        Hint(emailhint, mail.Length > 0 && !EmailRule.IsValid(mail), mail.Contains('@') ? "needs a domain like example.com" : "needs an @");
        Hint(passwordhint, form.lo == 2 && secret.Length > 0 && secret.Length < AccountRules.MinPassword,
            $"{AccountRules.MinPassword - secret.Length} more character{(AccountRules.MinPassword - secret.Length == 1 ? "" : "s")}");
        Hint(namehint, form.lo == 2 && name.Trim().Length == 0 && (mail.Length > 0 || secret.Length > 0), "other players will see it");
    }

    string Typed() => $"{form?.email?.Text}\n{form?.password?.Text}\n{form?.namer?.Text}";

    static void Hint(UiText? hint, bool shown, string text)
    {
        if (hint is null) return;
        hint.Text = shown ? text : "";
    }
}
