namespace Tessoria.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,

    /// <summary>Each cycle runs the other way: back and forth.</summary>
    Yoyo,
}
