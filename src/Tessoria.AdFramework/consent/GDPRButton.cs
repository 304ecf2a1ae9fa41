using Tessoria.Engine.Core;

namespace Tessoria.AdFramework.Consent;

/// <summary>The settings' consent button: hidden for players outside the European list; its tap reopens the consent panel.</summary>
public sealed class GDPRButton : Behaviour
{
    protected override void Start()
    {
        if (!OvGDPRPopup.isEurope()) gameObject.SetActive(false);
    }

    public void abrir()
    {
        OvGDPRPopup.esta?.mostrarPopupGDPR();
    }
}
