using Threemill.Accounts;
using Threemill.Platform;

namespace Threemill.Screens;

/// <summary>
/// Screen 0: sign up, sign in, confirm the address, reset the password. The controller only shows and hides what
/// is built here, so each mode's look comes from placement: the reset button sits over the mode's action button
/// and carries its own heading over the mode's title, and the swap control's caption belongs to each mode's title.
/// </summary>
public static class AccountScreen
{
    const float X = Theme.W / 2;
    const float FieldW = 340f;
    const uint Clear = 0x00000000;
    const float TitleY = 146, NameY = 212, EmailY = 290, PasswordY = 368, ActionY = 496, SwapY = 552, FieldBelow = 36;

    public static void Build(Screen s)
    {
        s.Background = Theme.Background;
        Theme.Camera(s);
        var c = s.Ui("account").AddComponent<authlogin>();

        Theme.Label(s, "brand", "Threemill", X, 52, 38, color: Theme.Accent, bold: true);
        Theme.Label(s, "tagline", $"Three in a row. {s.Device.Settings.Fee} coins a match.", X, 86, 17, color: Theme.TextDim);
        Theme.Panel(s, "card", X, 376, 410, 528);

        // The swap control is built first so each mode's caption, drawn later, sits on top of it.
        Theme.Button(s, "swap", "", X, SwapY, c.swap, 360, 40, Clear, Theme.Accent);
        c.txt1 = ModeTitle(s, "txt1", "Create your account", "Pick a name the other players will see.", "Already have an account?  Sign in");
        c.txt2 = ModeTitle(s, "txt2", "Welcome back", "Sign in to play for coins.", "New here?  Create an account");
        c.txt2.SetActive(false);

        var help = s.Ui("form help").AddComponent<formhelp>();
        help.form = c;

        c.inp = s.Ui("inp", X, NameY);
        FieldLabel(s, "name label", "Display name", c.inp);
        help.namehint = Hint(s, "name hint", c.inp);
        c.namer = Theme.Field(s, "namer", "e.g. Ravi", 0, FieldBelow, c.inp);
        c.namer.CharacterLimit = formhelp.NameLength;

        var mail = s.Ui("email group", X, EmailY);
        FieldLabel(s, "email label", "E-mail address", mail);
        help.emailhint = Hint(s, "email hint", mail);
        c.email = Theme.Field(s, "email", "you@example.com", 0, FieldBelow, mail);

        c.hidepasss = s.Ui("hidepasss", X, PasswordY);
        FieldLabel(s, "password label", "Password", c.hidepasss);
        help.passwordhint = Hint(s, "password hint", c.hidepasss);
        c.password = Theme.Field(s, "password", $"{AccountRules.MinPassword} characters or more", 0, FieldBelow, c.hidepasss, password: true);
        Theme.Button(s, "restcall", "Forgot your password?", FieldW / 2 - 100, FieldBelow + 42, c.restcall, 200, 30, Clear, Theme.TextDim, c.hidepasss, 16);

        c.buttton1 = Theme.Button(s, "buttton1", "Create account", X, ActionY, c.getdata, 300);
        c.buttto2 = Theme.Button(s, "buttto2", "Sign in", X, ActionY, c.getdatalog, 300);
        c.buttto2.SetActive(false);
        c.button3 = ResetButton(s, c);

        c.loadingr = Theme.Spinner(s, "loadingr", X, 604);
        c.loadingr.SetActive(false);

        c.em = VerificationPanel(s, c);

        // Messages come last so they stay readable above the verification panel's shade.
        c.signuplog = Message(s, "signuplog", $"Check the e-mail address, and use a password of {AccountRules.MinPassword} or\nmore characters. Already registered? Sign in instead.", 672, Theme.Bad);
        help.signupline = c.signuplog.Transform.Children[0].GameObject.Require<UiText>();
        help.resetwords = "Type the e-mail address of your account\nto get a reset link.";
        c.loginlog = Message(s, "loginlog", "Sign-in failed: wrong e-mail address or password,\nor no connection. Forgot it? Reset your password.", 716, Theme.Bad);
        // Reset mode clears the other two messages, so its own take the sign-in message's place, clear of the banner
        // advert that stays over this screen once the home screen has shown it.
        c.resetlog = Message(s, "resetlog", "If an account uses this address, a link is on its way.", 716, Theme.Good);
        c.maillog = Message(s, "maillog", "Too many mails were sent to this address.\nWait an hour, then ask for the link again.", 716, Theme.Bad);
    }

    static GameObject ModeTitle(Screen s, string name, string title, string subtitle, string swapCaption)
    {
        var o = s.Ui(name, X, TitleY);
        Theme.Label(s, name + " title", title, 0, 0, 27, o, bold: true);
        Theme.Label(s, name + " subtitle", subtitle, 0, 28, 16, o, Theme.TextDim);
        Theme.Label(s, name + " swap caption", swapCaption, 0, SwapY - TitleY, 17, o, Theme.Accent, 360, bold: true);
        return o;
    }

    /// <summary>On the label's line, at the right: quiet, and empty while the field looks right.</summary>
    static UiText Hint(Screen s, string name, GameObject group) =>
        Theme.Label(s, name, "", 0, 0, 14, group, Theme.Accent, FieldW, TextAlign.Right);

    static void FieldLabel(Screen s, string name, string text, GameObject group) =>
        Theme.Label(s, name, text, 0, 0, 16, group, Theme.TextDim, FieldW, TextAlign.Left);

    /// <summary>The reset button, with a heading that covers the mode's title while reset mode lasts.</summary>
    static GameObject ResetButton(Screen s, authlogin c)
    {
        var b = Theme.Button(s, "button3", "Send reset link", X, ActionY, c.restmail, 300);
        var cover = Theme.Panel(s, "reset heading", 0, TitleY + 18 - ActionY, 400, 88, Theme.PanelColor, b, 0, hits: false);
        Theme.Label(s, "reset title", "Reset your password", 0, -18, 27, cover, bold: true);
        Theme.Label(s, "reset hint", "Type your account's e-mail address and we will\nsend you a link to choose a new password.", 0, 22, 15, cover, Theme.TextDim);
        // Over the swap control while reset mode lasts: the way back to the sign-in form.
        Theme.Button(s, "reset back", "Back to sign in", 0, SwapY - ActionY, c.backtosignin, 360, 40, Theme.PanelColor, Theme.Accent, b, 17);
        b.SetActive(false);
        return b;
    }

    /// <summary>The confirmation panel: a shade that keeps the form out of reach, and a card with the choices.</summary>
    static GameObject VerificationPanel(Screen s, authlogin c)
    {
        var em = Theme.Curtain(s, "em");
        var card = Theme.Panel(s, "em card", 0, -40, 390, 480, Theme.PanelLight, em);
        Theme.Label(s, "em title", "Confirm your e-mail address", 0, -180, 24, card, bold: true);
        Theme.Label(s, "em text", "We sent a confirmation link to your address.\nOpen it, then come back and tell us here.", 0, -128, 16, card, Theme.TextDim, 370);
        Theme.Button(s, "emailverification", "I've confirmed it", 0, -50, c.emailverification, 300, 54, Theme.Good, Theme.AccentText, card);
        Theme.Button(s, "resendemail", "Send the link again", 0, 18, c.resendemail, 300, 48, Theme.PanelColor, Theme.Text, card, 19);
        Theme.Button(s, "Guest", "Continue without confirming", 0, 80, c.Guest, 300, 48, Theme.PanelColor, Theme.Text, card, 19);
        // What the last press came to: not confirmed yet, the link sent again, or when it may be asked for again.
        c.emnote = Theme.Label(s, "em note", "", 0, 132, 15, card, Theme.Accent, 370);
        Theme.Button(s, "logout", "Sign out", -90, 190, c.logout, 140, 40, Clear, Theme.TextDim, card, 17);
        Theme.Button(s, "closeapp", "Close", 90, 190, c.closeapp, 140, 40, Clear, Theme.TextDim, card, 17);
        em.SetActive(false);
        return em;
    }

    static GameObject Message(Screen s, string name, string text, float y, uint color)
    {
        var o = Theme.Panel(s, name, X, y, 420, 42, Theme.PanelColor, radius: 10, hits: false);
        o.Require<UiPanel>().Outline = color;
        Theme.Label(s, name + " text", text, 0, 0, 15, o, color, 404);
        o.SetActive(false);
        return o;
    }
}
