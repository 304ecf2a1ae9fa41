using Tessoria.Engine.Core;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.Progress;

/// <summary>Fires its action when its scene starts, at most once every few local days.</summary>
public sealed class DayAction : Behaviour
{
    public int dayInterval = 1;
    public string actionName = "";
    public event Action? onActionReached;

    protected override void Start()
    {
        var today = (int)CUtils.GetCurrentTimeInDays();
        var key = PrefKeys.DayAction(actionName);
        var last = CPlayerPrefs.GetInt(key, -1);
        if (today - last < dayInterval) return;
        CPlayerPrefs.SetInt(key, today);
        onActionReached?.Invoke();
    }
}
