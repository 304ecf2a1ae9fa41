namespace Tessoria.Game.Progress;

/// <summary>
/// The two switches of the home screen's settings panel for players who need them: the colour symbols on
/// the pieces and the reduced motion. Both are stored (off when missing) and read where they take effect.
/// </summary>
public static class AccessSettings
{
    /// <summary>With reduced motion, glides go this many times faster and fades take this many times less.</summary>
    public const float MOTION_FACTOR = 4f;

    public static bool ShapeMarks
    {
        get => CPlayerPrefs.GetBool(PrefKeys.SHAPE_MARKS, false);
        set => CPlayerPrefs.SetBool(PrefKeys.SHAPE_MARKS, value);
    }

    public static bool ReducedMotion
    {
        get => CPlayerPrefs.GetBool(PrefKeys.REDUCED_MOTION, false);
        set => CPlayerPrefs.SetBool(PrefKeys.REDUCED_MOTION, value);
    }

    /// <summary>A glide's speed as the player wants it: faster with reduced motion.</summary>
    public static float Speed(float speed) => ReducedMotion ? speed * MOTION_FACTOR : speed;

    /// <summary>A fade's or an animation's length as the player wants it: shorter with reduced motion.</summary>
    public static float Duration(float seconds) => ReducedMotion ? seconds / MOTION_FACTOR : seconds;
}
