namespace Tessoria.AdFramework.Ads;

/// <summary>
/// What the ad manager asks of every ad network. Each network sits behind one adapter that shows its ads,
/// passes a placement on to the next network of the waterfall when it cannot serve, and reports ready
/// rewarded videos and earned rewards back to the ad manager.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1715", Justification = "The adapters' contract keeps the framework's own name.")]
public interface OvControladorRed
{
    /// <summary>Remembers the ad manager and starts the network; called once, after the configuration was applied.</summary>
    void inicializar(PubliController iac);

    /// <summary>Shows a banner for banner placement <paramref name="indice"/>, or passes the placement on with <c>cargarSiguienteBanner</c>.</summary>
    void mostrarBanner(int indice);

    /// <summary>Removes any banner of this network.</summary>
    void ocultarBanner();

    /// <summary>Shows an interstitial, or passes the placement on with <see cref="PubliController.cargarSiguienteInter"/>.</summary>
    void mostrarInterstitial(int indice);

    /// <summary>Starts loading a rewarded video; when one is ready the adapter calls <c>IncentivadoCargado</c> with its network name.</summary>
    void cargarIncentivado();

    bool isIncentivadoListo(int indice);

    /// <summary>Shows the rewarded video, or passes the placement on with <see cref="PubliController.cargarSiguienteIncentivado"/>.</summary>
    void mostrarIncentivado(int indice);
}
