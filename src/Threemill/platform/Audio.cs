namespace Threemill.Platform;

/// <summary>A sound made of samples (mono, 32-bit float, -1..1), usually synthesised in code.</summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate = 22050)
{
    public readonly string Name = name;
    public readonly float[] Samples = samples;
    public readonly int SampleRate = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Plays clips for a device. The host brings a real one; without an audio device sounds are silent.</summary>
public interface IAudioBackend
{
    object Create(SoundClip clip);
    void Play(object voice, float volume, bool loop);
    void Stop(object voice);
    void SetVolume(object voice, float volume);
    bool IsPlaying(object voice);
    /// <summary>Called once a frame with the frame's duration.</summary>
    void Update(float dt);
}

/// <summary>No audio device: keeps track of what would be heard, on the device's own clock.</summary>
public sealed class SilentAudio : IAudioBackend
{
    sealed class Voice(SoundClip clip)
    {
        public readonly SoundClip Clip = clip;
        public float Left;
        public bool Loop;
    }

    readonly List<Voice> voices = new();

    public object Create(SoundClip clip)
    {
        var v = new Voice(clip);
        voices.Add(v);
        return v;
    }

    public void Play(object voice, float volume, bool loop)
    {
        var v = (Voice)voice;
        v.Left = v.Clip.Length;
        v.Loop = loop;
    }

    public void Stop(object voice) => ((Voice)voice).Left = 0;

    public void SetVolume(object voice, float volume) { }

    public bool IsPlaying(object voice) => ((Voice)voice).Left > 0;

    public void Update(float dt)
    {
        foreach (var v in voices)
            if (v.Left > 0 && !v.Loop) v.Left -= dt;
    }
}

/// <summary>A sound source on an object: play, stop, volume.</summary>
public sealed class AudioSource : Component
{
    SoundClip? clipValue;
    object? voice;
    float vol = 1f;

    public bool Loop;

    /// <summary>How many times <see cref="Play"/> was called (what a listener would have heard start).</summary>
    public int Plays { get; private set; }

    public SoundClip? Clip
    {
        get => clipValue;
        set { clipValue = value; voice = value is null ? null : Device.Audio.Create(value); }
    }

    public float Volume
    {
        get => vol;
        set { vol = value; if (voice is not null) Device.Audio.SetVolume(voice, value); }
    }

    public bool IsPlaying => voice is not null && Device.Audio.IsPlaying(voice);

    public void Play()
    {
        Plays++;
        if (voice is not null) Device.Audio.Play(voice, vol, Loop);
    }

    public void Stop()
    {
        if (voice is not null) Device.Audio.Stop(voice);
    }

    internal override void Destroyed() => Stop();
}

/// <summary>Small synthesised sounds, so the game ships no sound files.</summary>
public static class Synth
{
    const int Rate = 22050;

    public static SoundClip Tone(string name, float freq, float seconds, float gain = 0.3f, float slideTo = 0f)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var f = slideTo > 0 ? freq + (slideTo - freq) * t : freq;
            phase += 2 * Math.PI * f / Rate;
            var env = MathF.Min(1f, i / (Rate * 0.01f)) * MathF.Min(1f, (n - i) / (Rate * 0.03f));
            s[i] = (float)Math.Sin(phase) * gain * env;
        }
        return new SoundClip(name, s, Rate);
    }

    /// <summary>A soft rolling noise, for a piece sliding over the board.</summary>
    public static SoundClip Slide(string name, float seconds = 1.5f, float gain = 0.15f)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Random(7);
        float lp = 0;
        for (var i = 0; i < n; i++)
        {
            lp += ((float)rng.NextDouble() * 2 - 1 - lp) * 0.08f;
            s[i] = lp * gain * 4f;
        }
        return new SoundClip(name, s, Rate);
    }

    /// <summary>A short rising arpeggio.</summary>
    public static SoundClip Fanfare(string name, float gain = 0.25f)
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        var per = (int)(0.16f * Rate);
        var s = new float[per * notes.Length + Rate / 3];
        for (var k = 0; k < notes.Length; k++)
        {
            var len = k == notes.Length - 1 ? s.Length - per * k : per;
            for (var i = 0; i < len; i++)
            {
                var env = MathF.Min(1f, i / 200f) * MathF.Exp(-i / (float)(Rate * 0.25f));
                s[per * k + i] += MathF.Sin(2 * MathF.PI * notes[k] * i / Rate) * gain * env;
            }
        }
        return new SoundClip(name, s, Rate);
    }
}
