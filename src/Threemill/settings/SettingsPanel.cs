/*
 * Lets the player change sound, volume, window size and service address, writing through
 * GameSettings and reading back for display. Build makes the controls and wires them to the
 * handlers; Start creates the settings object the handlers depend on, and Open fills the address
 * field before showing the box. The sound, volume and size handlers store first and then call
 * Show, so the labels carry the values as GameSettings clamped them. An address takes a longer
 * path: ChangeService checks it and parks it in the pending fields, and only ConfirmService stores
 * it.
 */
using System.Globalization;
using Threemill.Platform;
using Threemill.Screens;

namespace Threemill.Settings;

/// <summary>
/// The settings panel over the home and profile screens: the sound on or off and its volume, the window's size, and
/// the game service's address, which changes only after a confirmation and takes effect at the next start (the
/// signed-in session and the coins belong to the service they came from). Every change is stored at once in the
/// device's preferences; the host applies the sound and the size from there.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public GameObject? panel;
    public GameObject? confirm;
    public UiText? sound;
    public UiText? volume;
    public UiText? scale;
    public UiText? current;
    public UiText? note;
    public UiText? question;
    public UiInputField? address;
    public AudioSource? tick;

    /// <summary>
    /// Null until Start runs, so Open and the button handlers must not be called before then.
    /// </summary>
    GameSettings settings = null!;
    /// <summary>
    /// Read together with pendingReset: an address here is waiting for confirmation, null with the
    /// flag set means a return to the default is waiting, and null without it means nothing is
    /// waiting.
    /// </summary>
    Uri? pending;
    bool pendingReset;

    public bool open => panel?.ActiveSelf == true;

    public override void Start()
    {
        settings = new GameSettings(Device.Prefs);
        Show();
    }

    public void Open()
    {
        // Refilled from the stored choice, so text typed earlier but not confirmed does not
        // survive a reopening.
        if (address is not null) address.Text = settings.serviceAddress?.ToString() ?? "";
        if (note is not null) note.Text = "";
        confirm?.SetActive(false);
        panel?.SetActive(true);
        Show();
    }

    public void Close()
    {
        confirm?.SetActive(false);
        panel?.SetActive(false);
    }

    /// <summary>
    /// The new state is stored before Tick checks it, so switching on is heard and switching off is
    /// silent.
    /// </summary>
    public void ToggleSound()
    {
        settings.soundOn = !settings.soundOn;
        Show();
        Tick();
    }

    /// <summary>One step louder; with the sound off, it also turns the sound on, as a phone's volume key does.</summary>
    public void Louder()
    {
        settings.soundOn = true;
        SetVolume(settings.volumePercent + GameSettings.VolumeStep);
    }

    /// <summary>
    /// Unlike Louder, this leaves a muted sound muted: the stored percentage still drops, without a
    /// tick.
    /// </summary>
    public void Softer() => SetVolume(settings.volumePercent - GameSettings.VolumeStep);

    public void Bigger() => SetScale(settings.windowScale + 1);

    public void Smaller() => SetScale(settings.windowScale - 1);

    /// <summary>Asks to confirm the address typed in; an empty field goes back to the machine's or the local service.</summary>
    public void ChangeService()
    {
        var typed = address?.Text.Trim() ?? "";
        if (typed.Length == 0)
        {
            pending = null;
            // A null address alone would look like no question at all, so the flag records that
            // the default was asked for.
            pendingReset = true;
            Ask("Go back to this computer's own game service?");
            return;
        }
        if (!ServiceAddress.TryParse(typed, out var url))
        {
            Say("That is not a service address: it starts with http:// or https://");
            return;
        }
        if (url == settings.serviceAddress)
        {
            Say("That is the address already chosen.");
            return;
        }
        pending = url;
        pendingReset = false;
        // Host leaves out the port and path, so the question shows less than what will be stored.
        Ask($"Play on {url.Host}?\nYou sign in there; your coins here stay here.");
    }

    public void ConfirmService()
    {
        // Without this guard, a call with no question waiting would store null and wipe the chosen
        // address.
        if (pending is null && !pendingReset) return;
        // Null is stored as an empty string, which GameSettings reads back as no choice.
        settings.serviceAddress = pending;
        Device.Log.Info(pending is null ? "game service: back to the default from the next start" : $"game service: {pending} from the next start");
        pending = null;
        pendingReset = false;
        confirm?.SetActive(false);
        Show();
        Say("Saved. Threemill uses it from its next start.");
    }

    public void CancelService()
    {
        pending = null;
        pendingReset = false;
        confirm?.SetActive(false);
    }

    void SetVolume(int percent)
    {
        // The setter clamps to 0 to 100, so the callers need no limits: at 100, Louder passes 110
        // and 100 is stored.
        settings.volumePercent = percent;
        Show();
        Tick();
    }

    void SetScale(int multiple)
    {
        // Clamped by the setter to 1 to 4, so Bigger at 4 passes 5 and the size stays 4.
        settings.windowScale = multiple;
        Show();
    }

    void Ask(string text)
    {
        // The old note is cleared as the question appears, so an earlier error does not remain
        // beside a valid address.
        if (question is not null) question.Text = text;
        if (note is not null) note.Text = "";
        confirm?.SetActive(true);
    }

    void Say(string text)
    {
        if (note is not null) note.Text = text;
    }

    void Tick()
    {
        if (settings.soundOn) tick?.Play();
    }

    void Show()
    {
        if (sound is not null) sound.Text = settings.soundOn ? "On" : "Off";
        if (volume is not null)
        {
            volume.Text = settings.volumePercent.ToString(CultureInfo.InvariantCulture) + " %";
            // The percentage stays readable while muted; only its colour dims.
            volume.Color = settings.soundOn ? Theme.Text : Theme.TextDim;
        }
        if (scale is not null) scale.Text = settings.windowScale.ToString(CultureInfo.InvariantCulture) + "×";
        if (current is not null)
        {
            var now = Device.ServiceUrl?.ToString() ?? "none";
            var chosen = settings.serviceAddress;
            // The address in use and the stored one can differ until a restart, so the second line
            // appears only when a choice exists and is not the one running.
            current.Text = chosen is not null && chosen != Device.ServiceUrl ? $"Now {now}\nNext start: {chosen}" : $"Now {now}";
        }
    }

    /// <summary>The panel's layout, hidden until its button opens it; the panel is built over what is built before it.</summary>
    public static SettingsPanel Build(Screen s)
    {
        // Created first because the buttons below take its methods as handlers. It sits on its own
        // object, apart from the curtain that gets hidden.
        var c = s.Ui("settings").AddComponent<SettingsPanel>();
        var root = Theme.Curtain(s, "settings panel");
        var box = Theme.Panel(s, "settings box", 0, 0, 400, 560, Theme.PanelLight, root);
        Theme.Label(s, "settings title", "Settings", 0, -240, 28, box, bold: true);

        Theme.Label(s, "sound label", "Sound", -100, -170, 20, box, Theme.TextDim, 160, TextAlign.Left);
        var soundButton = Theme.Button(s, "sound toggle", "", 100, -170, c.ToggleSound, 120, 44, Theme.PanelColor, Theme.Text, box, 20);
        // Show rewrites the button's own caption, which is taken from its first child; this relies
        // on Theme.Button putting the text there.
        c.sound = soundButton.Transform.Children[0].GameObject.Require<UiText>();

        Theme.Label(s, "volume label", "Volume", -100, -110, 20, box, Theme.TextDim, 160, TextAlign.Left);
        Theme.Button(s, "volume down", "−", 30, -110, c.Softer, 44, 44, Theme.PanelColor, Theme.Text, box, 24);
        c.volume = Theme.Label(s, "volume value", "", 100, -110, 20, box, w: 90, bold: true);
        Theme.Button(s, "volume up", "+", 170, -110, c.Louder, 44, 44, Theme.PanelColor, Theme.Text, box, 24);

        Theme.Label(s, "scale label", "Window size", -100, -50, 20, box, Theme.TextDim, 160, TextAlign.Left);
        Theme.Button(s, "scale down", "−", 30, -50, c.Smaller, 44, 44, Theme.PanelColor, Theme.Text, box, 24);
        c.scale = Theme.Label(s, "scale value", "", 100, -50, 20, box, w: 90, bold: true);
        Theme.Button(s, "scale up", "+", 170, -50, c.Bigger, 44, 44, Theme.PanelColor, Theme.Text, box, 24);

        Theme.Label(s, "service label", "Game service", 0, 10, 20, box, Theme.TextDim, 360, TextAlign.Left);
        c.current = Theme.Label(s, "service now", "", 0, 46, 14, box, Theme.Text, 360, TextAlign.Left);
        c.address = Theme.Field(s, "service address", "empty: this computer's own", 0, 100, box, w: 360);
        c.address.FontSize = 17;
        Theme.Button(s, "service change", "Change", 0, 160, c.ChangeService, 160, 44, Theme.PanelColor, Theme.Text, box, 18);
        c.note = Theme.Label(s, "settings note", "", 0, 200, 15, box, Theme.Accent, 380);
        Theme.Button(s, "settings done", "Done", 0, 242, c.Close, 180, 50, parent: box);

        // Parented to the panel's curtain and built after the box, so the question lies over the
        // settings and disappears with them.
        var ask = Theme.Curtain(s, "service confirm", root);
        ask.Transform.LocalPosition = new(0, 0);
        var askBox = Theme.Panel(s, "service confirm box", 0, 0, 380, 200, Theme.PanelColor, ask);
        c.question = Theme.Label(s, "service question", "", 0, -40, 18, askBox, w: 350);
        Theme.Button(s, "service yes", "Use it", -85, 50, c.ConfirmService, 150, 50, parent: askBox);
        Theme.Button(s, "service no", "Cancel", 85, 50, c.CancelService, 150, 50, Theme.PanelLight, Theme.Text, askBox);

        c.tick = c.GameObject.AddComponent<AudioSource>();
        c.tick.Clip = Synth.Tone("settings tick", 660f, 0.08f);
        c.panel = root;
        c.confirm = ask;
        ask.SetActive(false);
        root.SetActive(false);
        return c;
    }
}
