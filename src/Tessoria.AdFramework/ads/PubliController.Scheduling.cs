using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;

namespace Tessoria.AdFramework.Ads;

/// <summary>
/// Serving placements: each kind's waterfall tries the networks of a placement's order one after another,
/// interstitial attempts are spaced in time, scene loads remove banners and ask for new ones, and the
/// rewarded-video events tell the screens when a video is ready and when a reward was earned.
/// </summary>
public sealed partial class PubliController
{
    /// <summary>Starts the banner waterfall of placement <paramref name="i"/>.</summary>
    public void cargarBanner(int i)
    {
        Log.Info("aaa PubliController-290: Cargando Banner " + i);
        ResetCursor(indicesCascadaBanner, i);
        cargarSiguienteBanner(i);
    }

    /// <summary>Starts the interstitial waterfall of placement <paramref name="i"/>, unless the last attempt was too recent.</summary>
    public static void cargarInter(int i)
    {
        Log.Info("aaa11: Cargando Inter " + i);
        // A placement the kind does not have is refused before the spacing clock is read or moved.
        if (i < 0 || i >= indicesCascadaInter.Count)
        {
            cargarSiguienteInter(i);
            return;
        }
        ResetCursor(indicesCascadaInter, i);
        var now = Time_now();
        var ignore = i >= 0 && i < ubicacionesInters.Count && ubicacionesInters[i].ignorarTiempos;
        if ((long)now - tiempo_ultimo_inter <= tiempoEntreInterstitials && !ignore) return;
        tiempo_ultimo_inter = now;
        cargarSiguienteInter(i);
    }

    /// <summary>An interstitial for the more-apps control: spaced as any other, but it does not restart the spacing.</summary>
    public void ClickMoreApps(int i)
    {
        var remembered = tiempo_ultimo_inter;
        cargarInter(i);
        tiempo_ultimo_inter = remembered;
    }

    /// <summary>Starts the rewarded-video waterfall of placement <paramref name="i"/>.</summary>
    public void mostrarIncentivado(int i)
    {
        Log.Info("aaa: Cargando Incentivado " + i);
        ResetCursor(indicesCascadaIncentivados, i);
        cargarSiguienteIncentivado(i);
    }

    /// <summary>Asks every network to load a rewarded video; one that fails does not keep the others from loading.</summary>
    public void cargarIncentivado()
    {
        Log.Info("aaa PubliController-82: cargarIncentivado() ");
        foreach (var adapter in manejadoresRedes.ToArray())
        {
            if (adapter == null) continue;
            try { adapter.cargarIncentivado(); }
            catch (Exception e)
            {
                Log.Error("aaa PubliController-91: Error en Controladores Redes, no se puede cargar el Incentivado. " + LogText.Clean(e.Message));
            }
        }
    }

    /// <summary>Tries the next network of banner placement <paramref name="i"/>.</summary>
    public void cargarSiguienteBanner(int i) =>
        Step(i, ordenBanners, indicesCascadaBanner, "El banner ", "ningún banner", "aaa11: Lanzando Banner ", (a, n) => a.mostrarBanner(n));

    /// <summary>Tries the next network of interstitial placement <paramref name="i"/>.</summary>
    public static void cargarSiguienteInter(int i) =>
        Step(i, publiController?.ordenInters, indicesCascadaInter, "El inter ", "ningún inter", "aaa11: Lanzando Inter ", (a, n) => a.mostrarInterstitial(n));

    /// <summary>Tries the next network of rewarded placement <paramref name="i"/>.</summary>
    public static void cargarSiguienteIncentivado(int i) =>
        Step(i, publiController?.ordenIncentivados, indicesCascadaIncentivados, "El incentivado ", "ningún incentivado", "aaa11: Lanzando Incentivado ", (a, n) => a.mostrarIncentivado(n));

    /// <summary>One step of a waterfall: the network at the cursor is asked to serve, and the cursor moves on.</summary>
    private static void Step(int i, List<List<string>?>? orders, List<int> cursors, string kindText, string endText, string launchText,
        Action<OvControladorRedParent, int> serve)
    {
        if (i < 0 || i >= cursors.Count)
        {
            Log.Error(kindText + i + " que estás intentando cargar no existe.");
            return;
        }
        var k = cursors[i];
        cursors[i] = k + 1;
        var order = orders != null && i < orders.Count ? orders[i] : null;
        if (order == null || k >= order.Count)
        {
            Log.Info("La cascada ha terminado sin poder cargar " + endText);
            return;
        }
        var name = order[k];
        var adapter = getControladorRed(name);
        if (adapter == null)
        {
            Log.Error("No hay controlador para la red " + LogText.Clean(name));
            return;
        }
        Log.Info(launchText + LogText.Clean(adapter.red));
        serve(adapter, i);
    }

    private static void ResetCursor(List<int> cursors, int i)
    {
        if (i >= 0 && i < cursors.Count) cursors[i] = 0;
    }

    /// <summary>The adapter whose network name matches, without regard to letter case; null (logged) when none does.</summary>
    public static OvControladorRedParent? getControladorRed(string red)
    {
        foreach (var adapter in manejadoresRedes)
        {
            if (adapter == null || !adapter.IsAlive()) continue;
            if (string.Equals(adapter.getRed() ?? "", red ?? "", StringComparison.OrdinalIgnoreCase)) return adapter;
        }
        Log.Error("aaa PubliController-123: No hay ningún manejador de red para " + LogText.Clean(red));
        return null;
    }

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC; logs the time since the last interstitial.</summary>
    public static int Time_now()
    {
        var now = Segundos_ahora();
        Log.Info("aaa Tiempo desde ultimo inter: " + ((long)now - tiempo_ultimo_inter));
        return now;
    }

    /// <summary>The clock of <see cref="Time_now"/> without its log line, for callers that read it at every frame.</summary>
    public static int Segundos_ahora() =>
        (int)Math.Clamp(DeviceClock.UtcNow.Subtract(DateTime.UnixEpoch).TotalSeconds, int.MinValue, int.MaxValue);

    /// <summary>A network has a rewarded video ready: raises <see cref="OnIncentivadoCargado"/> on the active manager.</summary>
    public void IncentivadoCargado(string red)
    {
        Log.Info("aaa PubliController-98: Incentivado Cargado: " + red);
        var args = new IncentivadoEventArgs();
        args.setRed(red);
        var active = publiController;
        active?.OnIncentivadoCargado?.Invoke(active, args);
    }

    /// <summary>The player earned a reward: raises <see cref="DarRecompensaIncentivado"/> on the active manager.</summary>
    public void RecompensaIncentivado(string red)
    {
        var args = new IncentivadoEventArgs();
        args.setRed(red);
        var active = publiController;
        active?.DarRecompensaIncentivado?.Invoke(active, args);
        Log.Info("aaa PubliController-88: Dar recompensa: " + red);
    }

    /// <summary>A network's rewarded video was closed: raises <see cref="OnIncentivadoCerrado"/> on the active manager.</summary>
    public void IncentivadoCerrado(string red)
    {
        Log.Info("rewarded video closed: " + red);
        var args = new IncentivadoEventArgs();
        args.setRed(red);
        var active = publiController;
        active?.OnIncentivadoCerrado?.Invoke(active, args);
    }

    /// <summary>
    /// After every scene load: every network removes its banner, then banner placement 0 is asked for when the
    /// scene's name occurs in <see cref="escenasConBanners"/>, and interstitial placement 0 when it does not
    /// occur in <see cref="escenasSinInters"/> (plain substring tests on the whole texts).
    /// </summary>
    public void OnSceneLoaded(Scene escena)
    {
        foreach (var adapter in manejadoresRedes.ToArray())
        {
            if (adapter == null || !adapter.IsAlive()) continue;
            try { adapter.ocultarBanner(); }
            catch (Exception e) { Log.Error("banner of " + adapter.red + " not removed: " + e.Message); }
        }
        var name = escena.name;
        if ((escenasConBanners ?? "").Contains(name, StringComparison.Ordinal)) cargarBanner(0);
        if (!(escenasSinInters ?? "").Contains(name, StringComparison.Ordinal)) cargarInter(0);
    }
}
