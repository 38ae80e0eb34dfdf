using Solvenna.Core.Platform;

namespace Solvenna.Core.Scene;

/// <summary>A named audio player on a scene object ("AudioRecorder1", "AudioMusic" …) holding one clip.</summary>
public sealed class AudioSource : Component
{
    private IAudioPlayer? _player;

    /// <summary>The platform player, created on first use under the object's name.</summary>
    public IAudioPlayer Player => _player ??= Runtime.Platform.Audio.CreatePlayer(Owner.Name);

    public IAudioClip? Clip
    {
        get => Player.Clip;
        set => Player.Clip = value;
    }

    public void Play() => Player.Play();

    public void Pause() => Player.Pause();

    public void UnPause() => Player.UnPause();

    public void Stop() => Player.Stop();

    public double Time
    {
        get => Player.Time;
        set => Player.Time = value;
    }

    public bool IsPlaying => Player.IsPlaying;

    public float Volume
    {
        get => Player.Volume;
        set => Player.Volume = Math.Clamp(value, 0f, 1f);
    }

    public bool Loop
    {
        get => Player.Loop;
        set => Player.Loop = value;
    }

    protected override void OnCloned() => _player = null;
}
