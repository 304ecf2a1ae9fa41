using Tessoria.Engine.Core;

namespace Tessoria.Engine.Audio;

/// <summary>
/// Where sounds go (<see cref="Runtime.Audio"/>): the window's sound device, or a recorder on the headless
/// host. A backend never throws at its callers: a device that fails leaves the game silent.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A new output for one audio source; <paramref name="owner"/> names it in logs and records.</summary>
    IAudioVoice CreateVoice(string owner);
}
