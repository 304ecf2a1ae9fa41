using Tessoria.Engine.Core;

namespace Tessoria.AdFramework.HouseAds;

/// <summary>A more-apps button: listed while it exists, so that <see cref="activarBotones"/> can show them all at once.</summary>
public sealed class MoreAppsIOSController : Behaviour
{
    public static List<GameObject> listaBotonesMoreapps { get => listaBotonesMoreappsSlot.Value; set => listaBotonesMoreappsSlot.Value = value; }
    private static readonly HostSlot<List<GameObject>> listaBotonesMoreappsSlot = new(() => new());

    protected override void Start() => listaBotonesMoreapps.Add(gameObject);

    protected override void OnDestroy() => listaBotonesMoreapps.Remove(gameObject);

    /// <summary>Activates every listed button.</summary>
    public static void activarBotones()
    {
        foreach (var button in listaBotonesMoreapps.ToArray())
            if (button.IsAlive()) button.SetActive(true);
    }
}
