using System.Globalization;
using Threemill.Platform;

namespace Threemill.Settings;

/// <summary>
/// The player's settings of this device, kept in its local preferences: the sound on or off and its volume, the
/// window's scale and the game service's address. A key never written reads as the default; every value read is
/// brought into its range, so a hand-edited preferences file cannot make the window huge or the sound loud.
/// </summary>
public sealed class GameSettings(LocalPrefs prefs)
{
    public const string soundoff = "soundoff"; // int: 1 = the sound is off
    public const string volume = "volume";     // string: the volume in percent, 0 to 100; "" = DefaultVolume
    public const string scale = "scale";       // int: the window's size as a multiple of 450x800; 0 = 1
    public const string service = "service";   // string: the game service's address; "" = the machine's or the local one

    public const int DefaultVolume = 80, VolumeStep = 10, MinScale = 1, MaxScale = 4;

    public bool soundOn
    {
        get => prefs.GetInt(soundoff) != 1;
        set => prefs.SetInt(soundoff, value ? 0 : 1);
    }

    /// <summary>Percent, 0 to 100.</summary>
    public int volumePercent
    {
        get => int.TryParse(prefs.GetString(volume), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, 0, 100) : DefaultVolume;
        set => prefs.SetString(volume, Math.Clamp(value, 0, 100).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>What the sound is played at, 0 to 1: nothing while the sound is off.</summary>
    public float masterVolume => soundOn ? volumePercent / 100f : 0f;

    public int windowScale
    {
        get => Math.Clamp(prefs.GetInt(scale) is var s and > 0 ? s : MinScale, MinScale, MaxScale);
        set => prefs.SetInt(scale, Math.Clamp(value, MinScale, MaxScale));
    }

    /// <summary>The game service the player chose, or null for the machine's or the local one.</summary>
    public Uri? serviceAddress
    {
        get => ServiceAddress.TryParse(prefs.GetString(service), out var u) ? u : null;
        set => prefs.SetString(service, value?.ToString() ?? "");
    }
}
