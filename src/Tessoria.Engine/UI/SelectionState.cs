namespace Tessoria.Engine.UI;

/// <summary>How a control looks: resting, under the pointer, held down under the pointer, or not interactable.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
