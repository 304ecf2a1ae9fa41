namespace Tessoria.Engine.UI;

/// <summary>Which clock an animator runs on: game time (stops while paused) or real time.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }
