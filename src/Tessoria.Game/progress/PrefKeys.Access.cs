namespace Tessoria.Game.Progress;

public static partial class PrefKeys
{
    /// <summary>1 when every piece tile carries the symbol of its colour (for players who do not tell the colours apart).</summary>
    public const string SHAPE_MARKS = "shape_marks";

    /// <summary>1 when glides and fades are short and the sparkles and stars are left out.</summary>
    public const string REDUCED_MOTION = "reduced_motion";
}
