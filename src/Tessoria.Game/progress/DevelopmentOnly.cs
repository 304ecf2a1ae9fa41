using Tessoria.Engine.Core;

namespace Tessoria.Game.Progress;

/// <summary>A development aid that presets the balance and progress, or clears the store, when its scene starts.</summary>
public sealed class DevelopmentOnly : Behaviour
{
    public bool setRuby;
    public int ruby;
    public bool setUnlockLevel;
    public int unlockLevel;
    public int unlockWorld;
    public bool clearAllPrefs;

    protected override void Start()
    {
        if (setRuby) CurrencyController.SetBalance(ruby);
        if (setUnlockLevel) LevelController.SetUnlockLevel(unlockWorld, unlockLevel);
        if (!clearAllPrefs) return;
        CPlayerPrefs.DeleteAll();
        CPlayerPrefs.Save();
    }
}
