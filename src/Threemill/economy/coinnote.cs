using Threemill.Platform;

namespace Threemill.Economy;

/// <summary>The home screen's coin notice: the lines of the changes just settled, for a few seconds after the last.</summary>
public sealed class coinnote : Behaviour
{
    const float Shown = 5f;
    const int MostLines = 2;

    public GameObject? panel;
    public UiText? text;
    /// <summary>The lines on show, oldest first.</summary>
    public readonly List<string> lines = new();

    double until;

    public void Post(string line)
    {
        if (line.Length == 0) return;
        lines.Add(line);
        if (lines.Count > MostLines) lines.RemoveAt(0);
        if (text is not null) text.Text = string.Join('\n', lines);
        panel?.SetActive(true);
        until = Device.Time.Now + Shown;
    }

    public override void Update()
    {
        if (lines.Count == 0 || Device.Time.Now < until) return;
        lines.Clear();
        panel?.SetActive(false);
    }
}
