namespace Tessoria.Engine.Audio;

public enum AudioEventKind
{
    /// <summary>A source started its current clip.</summary>
    Play,
    /// <summary>A clip played once over the source.</summary>
    OneShot,
    Stop,
    /// <summary>The current clip's volume changed.</summary>
    Volume,
}
