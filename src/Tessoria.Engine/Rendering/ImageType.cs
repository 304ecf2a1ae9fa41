namespace Tessoria.Engine.Rendering;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Corners kept at their size (the sprite's border), edges and middle stretched.</summary>
    Sliced,
}
