using System.Numerics;

namespace Tessoria.Game.Progress;

/// <summary>
/// One preference key with its default, read and written through <see cref="CPlayerPrefs"/> as an int, a
/// float or a double; listeners hear of every change made by a delta.
/// </summary>
public sealed class StoredValue<T> where T : struct, INumber<T>
{
    public readonly string key;
    public readonly T defaultValue;

    public StoredValue(string key, T defaultValue)
    {
        this.key = key;
        this.defaultValue = defaultValue;
    }

    /// <summary>Raised after every <see cref="ChangeValue"/>, not after <see cref="SetValue"/>.</summary>
    public event Action? onValueChanged;

    public T GetValue()
    {
        if (typeof(T) == typeof(int)) return T.CreateTruncating(CPlayerPrefs.GetInt(key, int.CreateTruncating(defaultValue)));
        if (typeof(T) == typeof(float)) return T.CreateTruncating(CPlayerPrefs.GetFloat(key, float.CreateTruncating(defaultValue)));
        return T.CreateSaturating(CPlayerPrefs.GetDouble(key, double.CreateTruncating(defaultValue)));
    }

    /// <summary>Stores an int, float or double; values of any other number type are not stored.</summary>
    public void SetValue(T value)
    {
        if (typeof(T) == typeof(int)) CPlayerPrefs.SetInt(key, int.CreateTruncating(value));
        else if (typeof(T) == typeof(float)) CPlayerPrefs.SetFloat(key, float.CreateTruncating(value));
        else if (typeof(T) == typeof(double)) CPlayerPrefs.SetDouble(key, double.CreateTruncating(value));
    }

    public void ChangeValue(T delta)
    {
        SetValue(GetValue() + delta);
        onValueChanged?.Invoke();
    }
}
