using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Flow;
using Timer = Tessoria.Engine.Timing.Timer;

namespace Tessoria.Game.Progress;

/// <summary>The world selection's controller; its daily action opens the daily gift.</summary>
public sealed class WorldController : BaseController
{
    public const float GIFT_DELAY = 0.5f;

    public void OnDailyGiftReached() =>
        Timer.Schedule(this, GIFT_DELAY, () => DialogController.instance?.ShowDialog(DialogType.DailyGift, DialogShow.REPLACE_CURRENT));
}
