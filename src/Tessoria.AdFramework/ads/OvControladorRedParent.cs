using Tessoria.Engine.Core;

namespace Tessoria.AdFramework.Ads;

/// <summary>
/// Base of the network adapters: a behaviour on the adapter's own object, listed in the ad manager's
/// <see cref="PubliController.controladoresRedes"/>. Placement orders name a network by <see cref="red"/>,
/// compared without regard to letter case.
/// </summary>
public abstract class OvControladorRedParent : Behaviour, OvControladorRed
{
    /// <summary>The network's name in the placement orders ("Admob", "Nuestra").</summary>
    public string red = "unknown";

    /// <summary>The network's name as shown with its privacy-policy link.</summary>
    public string nombrePublico = "unknown";

    /// <summary>The address of the network's privacy-policy page.</summary>
    public string linkPoliticas = "unknown";

    public abstract void inicializar(PubliController iac);

    public abstract bool isIncentivadoListo(int indice);

    public abstract void mostrarBanner(int indice);

    public abstract void mostrarIncentivado(int indice);

    public abstract void mostrarInterstitial(int indice);

    public abstract void ocultarBanner();

    public abstract void cargarIncentivado();

    public string getRed() => red;
}
