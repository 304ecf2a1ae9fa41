namespace Tessoria.Engine.Rendering;

/// <summary>The outline used to decide whether a point lies on an image.</summary>
public enum HitShape { Rectangle, Ellipse, FlatTopHexagon }
