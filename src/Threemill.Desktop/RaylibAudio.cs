/*
 * Plays the game's clips as raylib sounds. TryOpen starts the device, Create turns a clip into a
 * Voice, and the caller passes that object back to the other methods, which cast it. Looping is
 * done here: Update restarts a looping voice once it has run out, so it has to be called
 * regularly.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Threemill.Platform;

namespace Threemill.Desktop;

/// <summary>Sound through raylib's audio device; none on a machine without one (the game stays silent).</summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class Voice
    {
        public Sound sound;
        public bool loop;
    }

    readonly List<Voice> voices = new();


    /// <summary>
    /// Returns null when no device is ready, and the caller carries on without sound.
    /// </summary>
    public static RaylibAudio? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        Console.Error.WriteLine("no audio device: sounds are off");
        return null;
    }

    public object Create(SoundClip clip)
    {
        var bytes = clip.Samples.Length * sizeof(float);
        var data = NativeMemory.Alloc((nuint)bytes);
        fixed (float* src = clip.Samples) Buffer.MemoryCopy(src, data, bytes, bytes);
        var wave = new Wave
        {
            SampleCount = (uint)clip.Samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 32,
            Channels = 1,
            Data = data,
        };
        // Raylib copies the samples into its own buffer, so the native block can be freed right
        // after.
        var v = new Voice { sound = Raylib.LoadSoundFromWave(wave) };
        NativeMemory.Free(data);
        voices.Add(v);
        return v;
    }

    public void Play(object voice, float volume, bool loop)
    {
        var v = (Voice)voice;
        v.loop = loop;
        Raylib.SetSoundVolume(v.sound, volume);
        Raylib.PlaySound(v.sound);
    }

    public void Stop(object voice)
    {
        var v = (Voice)voice;
        // Cleared along with the stop, or the next Update would start the sound again.
        v.loop = false;
        Raylib.StopSound(v.sound);
    }

    public void SetVolume(object voice, float volume) => Raylib.SetSoundVolume(((Voice)voice).sound, volume);

    public bool IsPlaying(object voice) => Raylib.IsSoundPlaying(((Voice)voice).sound);

    public void Update(float dt)
    {
        foreach (var v in voices)
            if (v.loop && !Raylib.IsSoundPlaying(v.sound)) Raylib.PlaySound(v.sound);
    }

    /// <summary>
    /// Sounds are unloaded while the device is still open, and the device is closed last.
    /// </summary>
    public void Dispose()
    {
        foreach (var v in voices) Raylib.UnloadSound(v.sound);
        voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
