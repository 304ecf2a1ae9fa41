namespace Tessoria.Engine;

/// <summary>Fades everything below it together and can take it out of pointer input.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
