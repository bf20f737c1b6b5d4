using System.Collections;
using Threemill.Platform;
using Threemill.Shell;

namespace Threemill.Economy;

/// <summary>
/// The winner's screen: two sounds, then on a fixed timeline the match's entry fee due becomes the winner's reward
/// due (at 4 seconds) and the home screen, which settles it, comes back (at 6 seconds). The button only changes
/// what is shown; it never moves the timeline.
/// </summary>
public sealed class endsc : Behaviour
{
    public GameObject?[] ob = new GameObject?[10];
    public int i;
    public GameObject? loading;
    public GameObject? gb;

    public override void Start()
    {
        // Nothing can destroy an object outright here; switched off, it is gone for the rest of the screen.
        gb?.SetActive(false);
        Set(true, 5, 6, 7, 0);
        StartCoroutine(cauth());
        StartCoroutine(rewarauth());
    }

    public void buttoncaller()
    {
        if (i == 0)
        {
            device.rooms.Disconnect();
            Set(false, 0);
            Set(true, 1, 4);
            i = 1;
            Sound(1)?.Play();
            return;
        }
        loading?.SetActive(true);
        Set(false, 1, 5, 6, 7);
    }

    IEnumerator cauth()
    {
        Sound(2)?.Play();
        yield return 1f;
        Sound(2)?.Stop();
        Sound(3)?.Play();
    }

    IEnumerator rewarauth()
    {
        yield return 3f;
        StartCoroutine(auhter());
    }

    IEnumerator auhter()
    {
        yield return 1f;
        device.prefs.SetInt(Keys.youlost, 0);
        device.prefs.SetInt(Keys.rewaerset, 1);
        StartCoroutine(auhtert());
    }

    IEnumerator auhtert()
    {
        yield return 2f;
        device.LoadScreen(ScreenTable.home);
    }

    void Set(bool shown, params int[] slots)
    {
        foreach (var slot in slots) ob[slot]?.SetActive(shown);
    }

    AudioSource? Sound(int slot) => ob[slot]?.GetComponent<AudioSource>();
}
