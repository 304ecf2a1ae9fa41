namespace Tessoria.Engine.Audio;

/// <summary>
/// One thing that reached the headless audio output: when (unscaled seconds), from which source, what, and at
/// what volume. <paramref name="clip"/> is null for stops and volume changes.
/// </summary>
public readonly record struct AudioEvent(double time, string source, AudioEventKind kind, string? clip, float volume, bool loop);
