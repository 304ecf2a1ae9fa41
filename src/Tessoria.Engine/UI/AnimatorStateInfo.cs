namespace Tessoria.Engine.UI;

/// <summary>What an animator's current state was when it was read.</summary>
public readonly record struct AnimatorStateInfo(string name, float length, float normalizedTime, bool loop)
{
    public bool IsName(string stateName) => name == stateName;
}
