namespace Tessoria.Engine.Audio;

/// <summary>
/// The audio output of the headless host: nothing is heard, every play, stop and volume change is recorded
/// with the engine's time, and a clip "plays" for its length, so tests can assert what a player would hear.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    // A long headless run keeps only the most recent records.
    private const int MaxEvents = 8192;

    private readonly Func<double> clock;
    private readonly List<AudioEvent> events = new();

    public HeadlessAudioBackend(Func<double> clock) => this.clock = clock;

    /// <summary>Everything recorded, oldest first.</summary>
    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>The plays (current clips and one-shots) recorded, oldest first.</summary>
    public IEnumerable<AudioEvent> Played => events.Where(e => e.kind is AudioEventKind.Play or AudioEventKind.OneShot);

    public void Clear() => events.Clear();

    public IAudioVoice CreateVoice(string owner) => new Voice(this, owner);

    private void Record(string source, AudioEventKind kind, AudioClip? clip, float volume, bool loop)
    {
        if (events.Count >= MaxEvents) events.RemoveRange(0, MaxEvents / 4);
        events.Add(new AudioEvent(clock(), source, kind, clip?.name, volume, loop));
    }

    private sealed class Voice(HeadlessAudioBackend backend, string owner) : IAudioVoice
    {
        private AudioClip? clip;
        private bool loop;
        private bool playing;
        private double startedAt;
        private float volume;

        public bool IsPlaying => playing && (loop || backend.clock() < startedAt + clip!.length);

        public void Play(AudioClip clip, bool loop, float volume)
        {
            this.clip = clip;
            this.loop = loop;
            this.volume = volume;
            playing = true;
            startedAt = backend.clock();
            backend.Record(owner, AudioEventKind.Play, clip, volume, loop);
        }

        public void PlayOneShot(AudioClip clip, float volume) => backend.Record(owner, AudioEventKind.OneShot, clip, volume, false);

        public void Stop()
        {
            playing = false;
            backend.Record(owner, AudioEventKind.Stop, null, volume, loop);
        }

        public void SetVolume(float volume)
        {
            if (this.volume == volume) return;
            this.volume = volume;
            backend.Record(owner, AudioEventKind.Volume, null, volume, loop);
        }

        public void Dispose() => playing = false;
    }
}
